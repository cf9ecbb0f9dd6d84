/*
 * Lists named scenes to be drawn as pictures, each with a build action and a number of frames to
 * run. Private helpers build one family of screens with sample data and then apply the entry's own
 * change: during the build, at scene start through StartAction, or some updates later through
 * Step. Where a live component could overwrite a sample value, the helper or the entry disables
 * it. Shots write to the one shared GameManager instance, so values can carry over from one to the
 * next, and FreshState wraps shots that need some of them put back.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Scenes;

/// <summary>One screen in one state, drawn for review: a scene that shows it, and the frames to run before the picture.</summary>
public sealed record GalleryShot(string Name, Action<Scene> Build, int Frames = 8);

/// <summary>
/// Every screen and dialog state of the game, for `--gallery`: each entry builds a scene that shows
/// exactly that state, with sample texts where a player would have typed.
/// </summary>
public static class Gallery
{
    /// <summary>
    /// Creating the list builds no scene: the entries hold delegates, and their code runs when a
    /// shot's Build is called. Order matters where shots leave values in the shared game state, so
    /// check the neighbours before moving an entry.
    /// </summary>
    public static IReadOnlyList<GalleryShot> Shots { get; } =
    [
        Login("splash", s => s.splashCanvas.SetActive(true)),
        Login("login", s => s.loginCanvas.SetActive(true)),
        Login("login-email", s =>
        {
            // The dialog is shown over the login canvas, so both must be active.
            s.loginCanvas.SetActive(true);
            s.idLoginDialog.SetActive(true);
            s.loginEmail.Text = "ama.mensah@example.com";
            s.loginPassword.Text = "secret1";
        }),
        Login("login-error", s =>
        {
            // This error stands over the splash canvas, not the login one, which shows the dialog
            // without a form behind it.
            s.splashCanvas.SetActive(true);
            s.InvalidLoginRegisterDialog.SetActive(true);
            s.InvalidLoginText.Content = "Password must be at least 6 characters.";
        }),
        Login("registration", s =>
        {
            s.loginCanvas.SetActive(true);
            s.idRegisterDialog.SetActive(true);
        }),
        Login("registration-error", s =>
        {
            s.loginCanvas.SetActive(true);
            s.idRegisterDialog.SetActive(true);
            s.regiterEmail.Text = "Ama@example.com";
            s.registerPassword.Text = "secret1";
            s.registerNickname.Text = "Ama";
            s.registerPhoneNumber.Text = "+233201234567";
            s.registerMessage.Content = "One or more fields are **invalid** (e.g., email format, password length).";
            // The message text is written first and its holder switched on after, as the holder is
            // what makes the text visible.
            s.registerInvalidInput.SetActive(true);
        }),
        Login("password-reset", s =>
        {
            s.loginCanvas.SetActive(true);
            s.forgetPasswordDialog.SetActive(true);
            s.resetPasswordEmail.Text = "ama.mensah@example.com";
            s.resetPasswordInformationText.Content = "Password reset email sent. Please check your inbox.";
            s.resetPasswordDialogInfo.SetActive(true);
        }),
        Login("no-connection", s =>
        {
            s.loginCanvas.SetActive(true);
            s.noConnectionDialog.SetActive(true);
        }),
        Menu("menu", s =>
        {
            s.playerName.Content = "Ama";
            // Here coinsText is the object that carries the label, so the text has to be fetched
            // from it; in the shop screens the field of that name is the label itself.
            s.coinsText.GetComponent<EightBall.Engine.UI.Text>()!.Content = "1,250";
        }),
        Menu("loading", s => s.loadingPanel.SetActive(true)),
        Match("tables", (s, m) =>
        {
            s.menuCanvas.SetActive(false);
            s.gameTitle.SetActive(false);
            s.tablesCanvas.SetActive(true);
            foreach (var card in m.cards)
            {
                // The Match helper has already refreshed the card. Disabling it now keeps its own
                // updates from replacing the sample count of 318.
                card.Enabled = false;
                card.numOfPlayers!.Content = "318";
            }
        }),
        Match("tables-not-enough-coins", (s, m) =>
        {
            // The cards stay enabled here and keep what Refresh gave them, since the dialog in
            // front is the subject.
            s.menuCanvas.SetActive(false);
            s.tablesCanvas.SetActive(true);
            s.dialog.SetActive(true);
        }),
        Match("matchmaking-searching", (s, m) => Versus(m, v => { })),
        Match("matchmaking-long-wait", (s, m) => Versus(m, v => v.longTimeMessage!.SetActive(true))),
        Match("matchmaking-opponent-paused", (s, m) => Versus(m, v =>
        {
            // The same 41 goes into the screen's counter and into the bubble's sentence, so the
            // picture agrees with the state behind it. Change both together.
            v.waitingOpponentTime = 41;
            v.messageBubble!.SetActive(true);
            v.messageBubbleText!.GetComponentInChildren<EightBall.Engine.UI.Text>()!.Content = "Waiting for your opponent 41";
        })),
        Match("matchmaking-found", (s, m) => Versus(m, v =>
        {
            // Name, picture and stake are in place before foundPlayer is raised below, so the
            // screen has them when it reacts to the flag. The 330 frames, against the usual 60,
            // let the sequence that follows a found opponent run on.
            EightBall.Game.Core.GameManager.Instance.nameOpponent = "Kwame";
            EightBall.Game.Core.GameManager.Instance.avatarOpponent = Art.ProfileArt.Avatar(5, 320);
            EightBall.Game.Core.GameManager.Instance.payoutCoins = 2500;
            v.GameObject.AddComponent<PictureRoom>();
            v.foundPlayer = true;
            // Versus switches the back button on just before this code runs, so hiding it here has
            // the last word.
            m.backButton.SetActive(false);
        }), Frames: 330),
        Match("matchmaking-cant-play", (s, m) => Versus(m, v =>
        {
            m.backButton.SetActive(false);
            // The refusal replaces the stakes: both coin displays are turned off with it.
            v.cantPlayNowOppo!.SetActive(true);
            v.rightCoins!.SetActive(false);
            v.leftcoins!.SetActive(false);
        })),
        // the winner screen as its own components write it from the match's end: names, faces, stakes, prize and the winner's side
        WinnerAsPlayed("winner", gm =>
        {
            (gm.nameMy, gm.nameOpponent, gm.payoutCoins) = ("Ama", "Kofi", 1000);
            (gm.avatarMy, gm.avatarOpponent) = (Art.ProfileArt.Avatar(2, 220), Art.ProfileArt.Avatar(6, 220));
            (gm.iWon, gm.iLost) = (true, false);
        }),
        Winner("winner-not-recorded", w =>
        {
            // The Winner helper has disabled both components, so names, prize and frames have to
            // be written by hand and stay as written.
            w.Post.myName!.Content = "Ama";
            w.Post.opponentName!.Content = "Kofi";
            w.Winner.animatedPrizeText!.Content = "1000";
            w.Winner.animatedOpponentText!.Content = "1000";
            w.Winner.recordStatusText!.Content = EightBall.Game.Match.WinnerControllerScript.RecordRefusedText;
            w.Winner.recordStatusText.GameObject.SetActive(true);
            // The rematch button is hidden together with showing the refused record, so the
            // picture does not offer both.
            w.Winner.rematchButton!.SetActive(false);
            w.Post.winnerText!.GameObject.SetActive(true);
            w.Post.myGoldFrame!.SetActive(true);
        }),
        WinnerAsPlayed("winner-lost", gm =>
        {
            (gm.nameMy, gm.nameOpponent, gm.payoutCoins) = ("Ama", "Kofi", 1000);
            (gm.avatarMy, gm.avatarOpponent) = (Art.ProfileArt.Avatar(2, 220), null);
            (gm.iWon, gm.iLost) = (false, true);
        }),
        FreshState(MatchHud("match-chat", m =>
        {
            // Pack ids are written in single quotes with a semicolon between them. FreshState does
            // not reset this value, so it stays in the game state after the shot.
            EightBall.Game.Core.GameManager.Instance.ownedChats = "'0';'3'"; // two packs: the list scrolls
            // The panel is opened by its controller, and the 40 frames, against the default 8,
            // give it time to arrive before the picture is taken.
            m.Chat.chatMessagesObject!.GetComponent<EightBall.Game.Menus.PanelController>()!.ShowPanel();
            m.Chat.myMessageBubble!.SetActive(true);
            // The bubble's first child holds the label, so the order of its children matters here.
            m.Chat.myMessageBubble.Transform.GetChild(0).GameObject.GetComponent<EightBall.Engine.UI.Text>()!.Content = "Good Luck";
            m.Chat.oppoMessageBubble!.SetActive(true);
            // The tags are deliberate sample input: the picture shows what the label makes of
            // markup in a message.
            m.Chat.oppoMessageBubble.Transform.GetChild(0).GameObject.GetComponent<EightBall.Engine.UI.Text>()!.Content = "<b>Nice shot</b>";
        }, frames: 40)),
        MatchHud("match-emoji", m =>
        {
            m.Chat.emojiBtn!.SetActive(true);
            m.EmojiPanel.SetActive(true);
        }),
        MatchHud("match-emoji-shown", m => m.Emojis.emojis[1].SetActive(true)),
        MatchHud("match-menu", m =>
        {
            m.MenuPanel.GetComponent<EightBall.Game.Menus.PanelController>()!.ShowPanel();
            m.AddFriendButton.SetActive(true);
            // The menu component is disabled in this helper, so setting the index alone would not
            // recolour the buttons; the call below does it.
            m.Menu.currentSensitivityIndex = 1;
            m.Menu.UpdateButtonAppearance();
        }, frames: 40),
        Table("table-turn-clock", _ => { }, frames: 240),
        Table("table-aim-angled", t => t.Runtime.FindObjectOfType<EightBall.Game.Table.PoolInputHandler>()?.SetAngle(200f)),
        Table("table-bubble", t => t.Runtime.FindObjectOfType<EightBall.Game.Table.GameControllerScript>()?.showMessage("Foul: Ama gets ball in hand")),
        Table("table-spin-open", t =>
        {
            // A missing controller leaves the plain table and raises no error, so a wrong picture
            // is the only sign of it.
            if (t.Runtime.FindObjectOfType<EightBall.Game.Table.SpinController>() is not { } spin) return;
            // The control is opened before the spin is applied, so the picture shows the marker
            // moved on the open control.
            spin.showController();
            spin.ApplySpin(new System.Numerics.Vector2(60f, -90f));
        }),
        Table("table-ball-in-hand", t =>
        {
            // The pattern asks for both the controller and its hand object; if either is missing
            // the table stays as it was.
            if (t.Runtime.FindObjectOfType<EightBall.Game.Table.CueController>() is { ballHand: { } hand } cue)
            {
                hand.SetActive(true);
                // The hand takes the cue controller's position, shifted by -0.5 in z only, so it
                // stays at the same x and y.
                hand.Transform.Position = cue.Transform.Position + new System.Numerics.Vector3(0f, 0f, -0.5f);
            }
        }),
        Table("table-rails", t =>
        {
            if (t.Runtime.FindObjectOfType<EightBall.Game.Table.PotedBallsGUIController>() is not { } rails) return;
            // The rails are filled as for a player who owns the solid balls, with 60 frames in
            // place of 40 for the result to settle.
            rails.ShowPotedBalls(ownSolid: true);
        }, frames: 60),
        Table("table-called-pockets", t =>
        {
            if (t.Runtime.FindObjectOfType<EightBall.Game.Table.CueController>() is not { } cue) return;
            // The markers are switched on directly, without playing to the point where a pocket
            // must be called. The shot runs on table 10, a number that stays in the game state
            // until something resets it.
            foreach (var marker in cue.callPocketsButtons) marker.SetActive(true);
        }, tableNumber: 10),
        FreshState(MatchHud("match-leave-confirm", m =>
        {
            m.MenuPanel.GetComponent<EightBall.Game.Menus.PanelController>()!.ShowPanel();
            // The question appears over the open menu panel, so the panel is shown first and both
            // slide and dialog share the 40 frames.
            m.Menu.confirmationMenu!.SetActive(true);
        }, frames: 40)),
        MatchHud("match-settings", m => m.Menu.settingsPanelController!.ShowPanel(), frames: 40),
        Winner("winner-rematch-asked", w =>
        {
            w.Post.myName!.Content = "Ama";
            w.Post.opponentName!.Content = "Kofi";
            // The opponent is marked as the winner by the text and the frame together; each is a
            // separate object and needs its own switch.
            w.Post.OpponentWinnerText!.GameObject.SetActive(true);
            w.Post.OpponentGoldFrame!.SetActive(true);
            w.Post.rematchPanel!.SetActive(true);
            w.Post.rematchStatusText!.Content = EightBall.Game.Match.PostMatchHandler.AskedText;
        }),
        Profile("profile", p => p.profileCanvas.SetActive(true)),
        Profile("profile-phone-dialog", p =>
        {
            p.profileCanvas.SetActive(true);
            p.phoneNumberDialog.SetActive(true);
        }),
        Profile("profile-busy", p =>
        {
            p.profileCanvas.SetActive(true);
            p.loadingBar.SetActive(true);
        }),
        Profile("payment-type", p => Payments(p, status: null)),
        Profile("payment-status", p => Payments(p, status: "Loading deposit page. Please complete the transaction in the web view.")),
        Profile("options", p =>
        {
            p.optionsDialog.SetActive(true);
            // With the component off, the toggles and colours set below are not replaced by its
            // own start or updates.
            p.options.Enabled = false;
            // Setting the toggles without notification keeps their change listeners from running,
            // so drawing the picture does not act like a player changing an option.
            p.options.musicToggle!.SetIsOnWithoutNotify(true);
            p.options.sfxToggle!.SetIsOnWithoutNotify(true);
            p.options.soundToggle!.SetIsOnWithoutNotify(true);
            var buttons = p.options.sensitivityButtons;
            // Index 1 gets the selected colour and the rest the default one, so with three buttons
            // the middle one looks chosen.
            for (var i = 0; i < buttons.Count; i++)
                buttons[i].GetComponent<EightBall.Engine.UI.Image>()!.Color = i == 1 ? p.options.selectedColor : p.options.defaultColor;
        }),
        Profile("country", p =>
        {
            p.countryDialog.SetActive(true);
            // The Profile helper disables the selector, so its lists are filled by this separate
            // component once the scene starts.
            p.countrySelector.GameObject.AddComponent<StartAction>().action = p.countrySelector.FillLists;
        }),
        Shop("shop-cues", s => { }),
        Shop("shop-my-cues", s => ShopScreensBuilder.ShowTab(s.tabs, ShopScreensBuilder.MyCuesTab)),
        Shop("shop-avatars", s => ShowAvatars(s, dialog: null)),
        Shop("shop-avatar-bought", s => ShowAvatars(s, dialog: "Avatar purchase successfully")),
        new("leaderboard", scene =>
        {
            // This entry has no helper because the leaderboard is the only shot of its kind; it
            // makes its own camera and screen.
            scene.CreateObject("Main Camera").AddComponent<Camera>();
            var board = LeaderboardScreenBuilder.Build(scene, null);
            board.container.SetActive(true);
            // The sample scores are put in at scene start and not during the build, when the
            // manager is not yet running.
            board.manager.GameObject.AddComponent<StartAction>().action = () =>
            {
                board.manager.currentUserCountryCode = "";
                // The rows are listed by falling wins, from 212 to 120, with positions 1 to 7 to
                // match. The first coin value has a fraction, which shows how the screen prints
                // one.
                board.manager._allFetchedScores =
                [
                    new() { name = "Wanjiru", country = "KE", wins = 212, coins = 48210.7f, winRate = "71%", position = 1 },
                    new() { name = "Kwame", country = "GH", wins = 198, coins = 39000, winRate = "66%", position = 2 },
                    new() { name = "Amina", country = "NG", wins = 176, coins = 35120, winRate = "64%", position = 3 },
                    new() { name = "Tendai", country = "ZW", wins = 150, coins = 22400, winRate = "58%", position = 4 },
                    new() { name = "Achieng", country = "UG", wins = 149, coins = 21000, winRate = "61%", position = 5 },
                    new() { name = "Moussa", country = "SN", wins = 131, coins = 18250, winRate = "55%", position = 6 },
                    new() { name = "Zanele", country = "ZA", wins = 120, coins = 17900, winRate = "52%", position = 7 },
                ];
                // The filter's options come from the scores, so this call must follow the
                // assignment above.
                board.manager.UpdateCountryFilterOptionsFromData();
            };
        }),
        Friends("friends", f =>
        {
            // Each pair is a friend's id and a status. They are stored before the list is shown so
            // that rows can be matched to them by id.
            EightBall.Game.Core.GameManager.Instance.friendsStatuses = [["b2", "2"], ["c3", "0"]];
            // The three lists run in parallel: index 1 is the second name, the id b2 and the
            // second picture entry. Adding a friend means adding to all three.
            f.menu.showFriends(["Wanjiru", "Kwame <b>K</b>", "Amina", "Tendai"], ["a1", "b2", "c3", "d4"], ["", "", "", ""]);
            f.menu.updateFriendStatus(0, "c3");
        }),
        Friends("friends-remove", f =>
        {
            f.menu.showFriends(["Wanjiru", "Kwame"], ["a1", "b2"], ["", ""]);
            // The row object at index 1 belongs to b2 and exists only after showFriends has made
            // the rows, so the two calls cannot be swapped.
            f.menu.RemoveFriend("b2", "Kwame", f.menu.friendsObjects[1]);
        }),
        Friends("invitation-received", f =>
        {
            EightBall.Game.Core.GameManager.Instance.payoutCoins = 200;
            // A zero duration, set before the dialog is shown, removes the slide, so the panel
            // does not depend on the frame count to be in place.
            f.listener.panelController!.animationDuration = 0;
            f.listener.showInvitationDialog(EightBall.Game.Online.InvitationDialogKind.Received, "Kwame", "b2", "a1b2");
        }),
        Friends("invitation-accepted", f =>
        {
            EightBall.Game.Core.GameManager.Instance.payoutCoins = 200;
            f.listener.panelController!.animationDuration = 0;
            f.listener.showInvitationDialog(EightBall.Game.Online.InvitationDialogKind.Accepted, "Kwame", "b2", "a1b2");
        }),
        Friends("friend-request", f =>
        {
            f.listener.panelController!.animationDuration = 0;
            // A friend request carries no stake, so no payout is set for this shot.
            f.listener.showFriendInvitationDialog("Kwame", "b2");
        }),
        Friends("invitation-rejected", f =>
        {
            EightBall.Game.Core.GameManager.Instance.payoutCoins = 200;
            f.listener.panelController!.animationDuration = 0;
            f.listener.showInvitationDialog(EightBall.Game.Online.InvitationDialogKind.Rejected, "Kwame", "b2", "a1b2");
        }),
        Shop("shop-chat-packs", s =>
        {
            // The owned packs are set before the tab is opened. The leading semicolon makes this a
            // list with an empty first entry, followed by pack 2.
            EightBall.Game.Core.GameManager.Instance.ownedChats = ";'2'";
            ShopScreensBuilder.ShowTab(s.tabs, ShopScreensBuilder.ChatTab);
        }),
        Shop("shop-coins", s =>
        {
            ShopScreensBuilder.ShowTab(s.tabs, ShopScreensBuilder.CoinsTab);
            string[] samples = ["KES 260", "KES 650", "KES 1300", "KES 2600"];
            // The loop takes one sample per pack, so there must be at least as many samples as
            // packs; with four samples, a fifth pack would index past the end.
            for (var i = 0; i < s.coinPacks.Count; i++)
            {
                s.coinPacks[i].Enabled = false;
                var converter = s.coinPacks[i].GetComponent<EightBall.Game.Wallet.CurrencyConverter>()!;
                // The card and its converter are disabled separately, as either could write the
                // price again after the sample is set.
                converter.Enabled = false;
                converter.coinText!.Content = samples[i];
            }
        }),
    ];

    /// <summary>The avatar page with sample rows (pictures drawn here, not fetched) and the first card owned.</summary>
    private static GalleryShot Friends(string name, Action<FriendsScreen> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        var menu = scene.CreateObject("MainMenu");
        var friends = FriendsScreenBuilder.Build(scene, menu);
        // The change runs from an object of its own because the friends canvas is inactive after
        // Build, and a component placed there would not start.
        scene.CreateObject("GalleryStart").AddComponent<StartAction>().action = () => show(friends);
    }, Frames: 40);

    /// <summary>
    /// Replaces the gallery's own loading with eight drawn avatars and sets the buy cards by hand.
    /// A null dialog text means no dialog is shown.
    /// </summary>
    private static void ShowAvatars(ShopScreens s, string? dialog)
    {
        ShopScreensBuilder.ShowTab(s.tabs, ShopScreensBuilder.AvatarsTab);
        s.avatarGallery.Enabled = false;
        // Adding the rows waits for the scene to start. The gallery component is off, but its
        // object still runs this added component.
        s.avatarGallery.GameObject.AddComponent<StartAction>().action = () =>
        {
            for (var id = 1; id <= 8; id++)
            {
                var row = s.avatarGallery.Runtime.Instantiate(s.avatarGallery.imageTemplate!, s.avatarGallery.container);
                // The copy is switched on explicitly, so it shows even if the template is kept
                // inactive.
                row.SetActive(true);
                row.Transform.Children[0].GameObject.GetComponent<EightBall.Engine.UI.Image>()!.Sprite = Art.ProfileArt.Avatar(id, 136);
            }
        };
        foreach (var card in s.avatarCards)
        {
            card.Enabled = false;
            // Ownership is decided by identity with the first card: that one reads as owned and
            // cannot be pressed, the others can be bought.
            var owned = card == s.avatarCards[0];
            card.GetComponentInChildren<EightBall.Engine.UI.Text>()!.Content = owned ? EightBall.Game.Shop.BuyAvatar.OwnedLabel : EightBall.Game.Shop.BuyAvatar.BuyLabel;
            card.GetComponent<EightBall.Engine.UI.Button>()!.Interactable = !owned;
        }
        if (dialog is null) return;
        s.avatarDialogText.Content = dialog;
        s.avatarDialog.SetActive(true);
    }

    /// <summary>The shop with the cards' states of a player who owns cues 0 and 3 and uses cue 3.</summary>
    private static GalleryShot Shop(string name, Action<ShopScreens> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        // Owned cues and the cue in use are set before the shop is built, so the cards find them
        // from the start.
        var gm = EightBall.Game.Core.GameManager.Instance;
        (gm.ownedCues, gm.cueIndex) = ("'0';'3'", 3);
        var shop = ShopScreensBuilder.Build(scene);
        shop.shopCanvas.SetActive(true);
        shop.coinsText.Content = "1 250";
        show(shop);
    });

    /// <summary>The payment dialogs over the menu, the handler's balance refresh held still.</summary>
    private static void Payments(ProfileScreens p, string? status)
    {
        // The scene is taken from the settings object because this method receives only the
        // finished profile screens.
        var scene = p.settings.GameObject.Scene!;
        var pay = PaymentScreensBuilder.Build(scene, p.settings);
        // The handler is stopped before its text is written below, so the sample status stays.
        pay.handler.Enabled = false;
        pay.typeDialog.Enabled = false;
        pay.typeDialogCanvas.SetActive(true);
        pay.amountText.Content = "Amount: 650 KES";
        // The type dialog is already up at this point. A null status ends here; a text adds the
        // status dialog on top of it.
        if (status is null) return;
        pay.handler.dialogText!.Content = status;
        pay.statusDialog.SetActive(true);
    }

    /// <summary>The menu with its profile screens, sample values in the profile's labels, the live controllers held still.</summary>
    private static GalleryShot Profile(string name, Action<ProfileScreens> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        // The menu comes first because the profile builder takes its name label and avatar image.
        var menu = MenuScreensBuilder.Build(scene);
        menu.playerName.Content = "Ama";
        menu.coinsText.GetComponent<EightBall.Engine.UI.Text>()!.Content = "1 250";
        var p = ProfileScreensBuilder.Build(scene, menu.playerName, menu.playerAvatar.GetComponent<EightBall.Engine.UI.Image>());
        p.settings.Enabled = false;
        p.countrySelector.Enabled = false;
        // The country dialog is closed for all profile shots, and the country entry opens it again
        // in its own change.
        p.countryDialog.SetActive(false);
        var s = p.settings;
        // The profile and the menu show the same avatar, so both images take index 3.
        s.avatarImage!.Sprite = s.avatarSprites[3];
        s.menuAvatarImage!.Sprite = s.avatarSprites[3];
        s.playerNameText!.Content = "Ama";
        s.countryText!.Content = "Ghana";
        s.phoneNumberText!.Content = "+233 20 123 4567";
        (s.gamesPlayedText!.Content, s.winsText!.Content, s.lossesText!.Content, s.rankText!.Content) = ("42", "27", "15", "27");
        s.playersOnline!.Content = "Players Online: 318";
        s.lobbyNameText!.Content = "Lobby Name: default";
        s.currentCueSprite!.Sprite = s.cueSprites[5];
        s.practiceTrialsText!.Content = "1000 / 100";
        show(p);
    });

    /// <summary>The versus screen opened for a search by the player Ama, the search's own course then shown as it runs.</summary>
    private static void Versus(MatchScreens m, Action<EightBall.Game.Match.ControlAvatars> state)
    {
        EightBall.Game.Core.GameManager.Instance.nameMy = "Ama";
        // A fixed seed gives the same sequence of random numbers on each run, so the search looks
        // the same from one picture to the next.
        m.screen.random = new Random(7);
        // The order inside matters: the search starts, the back button is turned on, and only then
        // does the shot's state apply, so it can override either.
        m.canvas.AddComponent<StartAction>().action = () =>
        {
            m.starter.MatchPlayer();
            m.starter.SetBackButton(true);
            state(m.screen);
        };
        // The canvas is activated last, with the start action already attached, and the action
        // runs once the canvas starts.
        m.canvas.SetActive(true);
    }

    /// <summary>The menu with its table cards and versus screen, the cards' refresh and conversion held to their scene values.</summary>
    private static GalleryShot Match(string name, Action<MenuScreens, MatchScreens> show, int Frames = 60) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        var menu = MenuScreensBuilder.Build(scene);
        menu.playerName.Content = "Ama";
        menu.coinsText.GetComponent<EightBall.Engine.UI.Text>()!.Content = "1 250";
        var match = MatchScreensBuilder.Build(scene, menu.tablesPanel);
        foreach (var card in match.cards)
        {
            // The converter is stopped before the refresh, so the amounts it would convert keep
            // their scene values.
            card.GetComponent<EightBall.Game.Wallet.CurrencyConverter>()!.Enabled = false;
            card.Refresh();
        }
        // The entry's change comes after the refresh, so sample values such as the player counts
        // replace refreshed ones.
        show(menu, match);
    }, Frames);

    /// <summary>
    /// The change is applied during the build, so it can only touch objects, not rely on components
    /// having started.
    /// </summary>
    private static GalleryShot Menu(string name, Action<MenuScreens> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        show(MenuScreensBuilder.Build(scene));
    });

    private static GalleryShot MatchHud(string name, Action<MatchHudBuilder.Result> show, int frames = 8) => new(name, scene =>
    {
        // the in-match pieces over the table and its controls, where a player sees them
        var table = TableBuilder.Build(scene, 1);
        // The aim visuals are placed from the cue ball's position, so the table must be built
        // first; the controls in turn need these visuals. No camera is created here because the
        // table brings its own.
        var aim = ShotControlsBuilder.BuildAimVisuals(scene, table.CueBall.Transform.Position, GameSceneBuilder.AimZ, GameSceneBuilder.BallZ);
        ShotControlsBuilder.BuildControls(scene, aim);
        var hud = MatchHudBuilder.Build(scene);
        // The three components below are stopped so that they do not undo what the shot switches
        // on, such as a single emoji or the add-friend button.
        hud.Emojis.Enabled = false;
        hud.Menu.Enabled = false;
        hud.MenuPanel.GetComponent<EightBall.Game.Match.CheckIfPlayerIsFriend>()!.Enabled = false;
        show(hud);
    }, frames);

    /// <summary>A one-device table as a match shows it, the state set a few frames in, once the table's own start is done.</summary>
    private static GalleryShot Table(string name, Action<Step> show, int frames = 40, int tableNumber = 1) => new(name, scene =>
    {
        // The match state is complete before the scene is built from it. The table number is set
        // after StartOneDeviceMatch so that the shot's own number is the one that stands.
        var gm = EightBall.Game.Core.GameManager.Instance;
        GameSetup.StartOneDeviceMatch(gm);
        gm.tableNumber = tableNumber;
        (gm.nameMy, gm.nameOpponent) = ("Ama", "Kofi");
        // players without chosen avatars: the faces of an earlier shot's match stay out
        (gm.avatarMy, gm.avatarOpponent) = (null, null);
        GameSceneBuilder.Build(scene);
        // The change is handed to a step that waits, because components in the new scene have not
        // started yet.
        var step = scene.CreateObject("GalleryStep").AddComponent<Step>();
        step.show = show;
    }, frames);

    /// <summary>Runs a gallery state's change once the scene has run a few frames.</summary>
    private sealed class Step : Component
    {
        public Action<Step>? show;
        /// <summary>
        /// Counts updates down before the change runs. A shot needs more frames than this; the
        /// default of 40 leaves about 30 for the change to show.
        /// </summary>
        private int frames = 10;

        protected override void Update()
        {
            // The count is lowered before the test, so from 10 the first nine updates return and
            // the tenth runs the change.
            if (show is null || --frames > 0) return;
            var run = show;
            // Clearing the field before the call makes the change run only once, even if it
            // throws.
            show = null;
            run(this);
        }
    }

    /// <summary>The winner screen with its components running on the match's end as the game state holds it (one device: nothing is posted).</summary>
    private static GalleryShot WinnerAsPlayed(string name, Action<EightBall.Game.Core.GameManager> end) => new(name, scene =>
    {
        // The result is written to the game state before the screens are built, and the components
        // stay enabled to read it. The 240 frames give their animations time to finish writing.
        var gm = EightBall.Game.Core.GameManager.Instance;
        gm.offlineMode = true;
        end(gm);
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        WinnerSceneBuilder.BuildScreens(scene);
    }, Frames: 240);

    /// <summary>Puts the match state the winner and table shots set back as a fresh start has it, for the shot after them.</summary>
    private static GalleryShot FreshState(GalleryShot next) => next with
    {
        Build = scene =>
        {
            // The reset runs when the shot is built, not when the list is created, so it clears
            // what the shot before it left. For instance, table-called-pockets leaves table 10 and
            // a one-device match, and the next entry starts from table 0 with offline mode off.
            // Names, payout and owned items are not touched.
            var gm = EightBall.Game.Core.GameManager.Instance;
            (gm.offlineMode, gm.roomOwner, gm.tableNumber) = (false, false, 0);
            (gm.iWon, gm.iLost) = (false, false);
            (gm.avatarMy, gm.avatarOpponent) = (null, null);
            next.Build(scene);
        },
    };

    private static GalleryShot Winner(string name, Action<WinnerScreens> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        var screens = WinnerSceneBuilder.BuildScreens(scene);
        // Both components are stopped before the entry writes its texts, so they cannot fill the
        // screen from the game state instead.
        screens.Winner.Enabled = false;
        screens.Post.Enabled = false;
        show(screens);
    });

    /// <summary>
    /// Builds the login screens and applies the change at once; an entry switches on the canvas it
    /// needs as well as the dialog.
    /// </summary>
    private static GalleryShot Login(string name, Action<LoginScreens> show) => new(name, scene =>
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        show(LoginScreensBuilder.Build(scene));
    });
}

/// <summary>Runs an action when its object starts (for gallery states that need the live scene).</summary>
internal sealed class StartAction : EightBall.Engine.Scenes.Component
{
    /// <summary>
    /// May be set after the component is added, as long as that happens before its start; left
    /// null, the start does nothing.
    /// </summary>
    public Action? action;

    protected override void Start() => action?.Invoke();
}
