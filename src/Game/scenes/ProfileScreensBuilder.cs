/*
 * Builds the profile panel and the screens around it, then hands their labels, fields and pictures
 * to one Settings component that works on them. Build creates the widgets first, because Settings
 * is filled with references to them and the button listeners are bound to its methods. AddOptions
 * lays out the switches and returns their ToggleController, and can be called from elsewhere with
 * a panel of the caller's. BuildCountryDialog makes the country dialog and a CountrySelector
 * beside it. The profile, phone prompt, busy indicator and options are hidden once built, while
 * the country dialog is left active.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;
using EightBall.Game.Wallet;

namespace EightBall.Game.Scenes;

/// <summary>The objects of the profile, options and country screens of the menu scene.</summary>
public sealed class ProfileScreens
{
    /// <summary>
    /// These are the whole canvases and not the panels inside them, so switching one off also
    /// removes its backdrop, scrim or spinner from view.
    /// </summary>
    public required GameObject profileCanvas, optionsDialog, phoneNumberDialog, loadingBar, countryDialog;
    public required Settings settings;
    public required ToggleController options;
    public required CountrySelector countrySelector;
    public required Button profileBackButton, optionsCloseButton, practiceButton, nameButton, phoneButton, paystackButton, paypalButton;
    public required Text paymentMethodText;
}

/// <summary>
/// Lays out the profile panel (name, country, statistics, cue, name and phone changes, withdrawal,
/// practice), the options dialog, the phone-number prompt, the busy indicator and the country dialog.
/// </summary>
public static class ProfileScreensBuilder
{
    /// <summary>
    /// The position in this array is also the position in the controller's sensitivityButtons list,
    /// since AddOptions walks it in order. Reordering the names therefore changes which index a
    /// caption stands for.
    /// </summary>
    public static readonly string[] SensitivityNames = ["Low", "Medium", "High"];

    /// <param name="menuName">the header's name label</param>
    /// <param name="menuAvatar">the header's avatar picture</param>
    public static ProfileScreens Build(Scene scene, Text? menuName = null, Image? menuAvatar = null)
    {
        // Sort orders in this method rise with how urgently a screen must be seen: profile 5,
        // options 11, phone prompt 12, country dialog 20, busy indicator 40. A new screen needs a
        // number that keeps it on the right side of these.
        var canvas = UiKit.Screen(scene, "ProfileCanvas", sortOrder: 5);
        var panel = UiKit.Panel(canvas.RectTransform, "ProfilePanel", new Vector2(1760, 940), new Vector2(0, -30));
        UiKit.Label(panel, "Title", "Profile", UiStyle.HeadingSize, new Vector2(800, 80), new Vector2(0, 400), bold: true);
        var back = UiKit.Button(panel, "Back", "Back", new Vector2(240, 84), new Vector2(-730, 400), UiKit.ButtonKind.Secondary);

        // left column: who the player is
        const float left = -600;
        // The placeholder avatar is drawn at 240, the same size as the pictures added to
        // avatarSprites further down, so exchanging one for another needs no scaling.
        var avatar = UiKit.Picture(panel, "Avatar", ProfileArt.Avatar(ProfileArt.NoChoiceAvatar, 240), new Vector2(240, 240), new Vector2(left, 200));
        var name = UiKit.Label(panel, "PlayerName", "", UiStyle.HeadingSize, new Vector2(440, 70), new Vector2(left, 30), bold: true);
        // A long name stays on one line. Wrapped, it would need a second line, and the box is just
        // 70 high with the country label right below it.
        name.Wrap = false;
        var country = UiKit.Label(panel, "Country", "", UiStyle.BodySize, new Vector2(440, 50), new Vector2(left, -30), UiStyle.TextMuted);
        var phone = UiKit.Label(panel, "PhoneNumber", "", UiStyle.BodySize, new Vector2(440, 50), new Vector2(left, -80), UiStyle.TextMuted);
        var online = UiKit.Label(panel, "PlayersOnline", "Players Online: 0", UiStyle.SmallSize, new Vector2(440, 44), new Vector2(left, -300), UiStyle.Primary);
        var lobby = UiKit.Label(panel, "LobbyName", "", UiStyle.SmallSize, new Vector2(440, 44), new Vector2(left, -345), UiStyle.TextMuted);
        var disconnect = UiKit.Button(panel, "Disconnect", "Disconnect", new Vector2(240, 60), new Vector2(left, -405), UiKit.ButtonKind.Secondary);
        // The disconnect button is served by a component on its own object and does not pass
        // through Settings. It is not returned in ProfileScreens either, so its wiring is complete
        // here.
        disconnect.OnClick.AddListener(disconnect.GameObject.AddComponent<Online.DisconnectFromPhoton>().Disconnect);

        // middle column: statistics, cue, name and phone changes
        var played = UiKit.StatCard(panel, "Played", "Played", new Vector2(180, 150), new Vector2(-285, 250));
        var wins = UiKit.StatCard(panel, "Wins", "Wins", new Vector2(180, 150), new Vector2(-95, 250));
        var losses = UiKit.StatCard(panel, "Losses", "Losses", new Vector2(180, 150), new Vector2(95, 250));
        var rank = UiKit.StatCard(panel, "Rank", "Rank", new Vector2(180, 150), new Vector2(285, 250));
        UiKit.Label(panel, "CueTitle", "Equipped cue", UiStyle.SmallSize, new Vector2(760, 44), new Vector2(0, 130), UiStyle.TextMuted);
        // Cue 11 is a first picture to fill the frame. Settings gets this image as
        // currentCueSprite together with a sprite for every cue, drawn at the same 700 by 56, so a
        // swap keeps the proportions.
        var cue = UiKit.Picture(panel, "Cue", ProfileArt.Cue(11, 700, 56), new Vector2(700, 56), new Vector2(0, 75));
        var nameField = UiKit.Field(panel, "DisplayNameInput", "New display name", new Vector2(460, UiStyle.FieldHeight), new Vector2(-140, -50), characterLimit: 32);
        var nameButton = UiKit.Button(panel, "ChangeName", "Change name", new Vector2(250, UiStyle.FieldHeight), new Vector2(240, -50), UiKit.ButtonKind.Secondary);
        var phoneField = UiKit.Field(panel, "PhoneNumberInput", "Phone number", new Vector2(460, UiStyle.FieldHeight), new Vector2(-140, -160), characterLimit: 32);
        var phoneButton = UiKit.Button(panel, "SavePhone", "Save phone", new Vector2(250, UiStyle.FieldHeight), new Vector2(240, -160), UiKit.ButtonKind.Secondary);
        // No listener is added here. The button is passed to Settings as logoutBtn, which makes
        // that component the place to look for what a click does.
        var quit = UiKit.Button(panel, "Quit", "Quit game", new Vector2(300, UiStyle.ButtonHeight), new Vector2(0, -350), UiKit.ButtonKind.Danger);

        // right column: withdrawal and practice
        const float right = 600;
        UiKit.Label(panel, "WithdrawTitle", "Withdraw", UiStyle.BodySize, new Vector2(440, 56), new Vector2(right, 290), bold: true);
        // Two buttons of 205 with centres 107 either side of the column's middle leave a gap of 9
        // and span 419, in line with the 420 of the amount field and the withdraw button below.
        var paystack = UiKit.Button(panel, "Paystack", "Paystack", new Vector2(205, 72), new Vector2(right - 107, 205), UiKit.ButtonKind.Secondary);
        var paypal = UiKit.Button(panel, "PayPal", "PayPal", new Vector2(205, 72), new Vector2(right + 107, 205), UiKit.ButtonKind.Secondary);
        // The wording is the same as the paystack listener sets near the end of this method.
        // Change both together, or the text will differ between the first view and a click on the
        // button.
        var method = UiKit.Label(panel, "PaymentMethod", "Paid out with paystack", UiStyle.SmallSize, new Vector2(440, 44), new Vector2(right, 140), UiStyle.TextMuted);
        var withdrawField = UiKit.Field(panel, "WithdrawAmount", "Amount", new Vector2(420, UiStyle.FieldHeight), new Vector2(right, 60), characterLimit: 10);
        var withdraw = UiKit.Button(panel, "WithdrawButton", "Withdraw", new Vector2(420, UiStyle.ButtonHeight), new Vector2(right, -45), UiKit.ButtonKind.Accent);
        UiKit.Label(panel, "PracticeTitle", "Practice on this device", UiStyle.SmallSize, new Vector2(440, 44), new Vector2(right, -160), UiStyle.TextMuted);
        var practice = UiKit.Button(panel, "Practice", "Practice", new Vector2(420, UiStyle.ButtonHeight), new Vector2(right, -230));
        var trials = UiKit.Label(panel, "PracticeTrials", "", UiStyle.SmallSize, new Vector2(440, 44), new Vector2(right, -300), UiStyle.Accent);
        canvas.GameObject.SetActive(false);

        var (phoneCanvas, phonePanel, phoneClose) = UiKit.Dialog(scene, "PhoneNumberDialog", "Add your phone number", new Vector2(900, 400), sortOrder: 12);
        UiKit.Label(phonePanel, "Text", "Deposits and withdrawals reach you through your phone number. Add it on your profile.",
            UiStyle.BodySize, new Vector2(780, 160), new Vector2(0, -40), UiStyle.TextMuted);
        phoneClose.OnClick.AddListener(() => phoneCanvas.GameObject.SetActive(false));
        phoneCanvas.GameObject.SetActive(false);

        // The busy indicator asks for no backdrop and lays a scrim with a spinner over the screen
        // instead. Its order of 40 puts it above the country dialog's 20, so it covers whatever
        // dialog is open while work is going on.
        var loading = UiKit.Screen(scene, "ProfileLoading", sortOrder: 40, backdrop: false);
        UiKit.Scrim(loading.RectTransform);
        UiKit.Spinner(loading.RectTransform);
        loading.GameObject.SetActive(false);

        var (optionsCanvas, optionsPanel, optionsClose) = UiKit.Dialog(scene, "OptionsDialog", "Options", new Vector2(900, 760), sortOrder: 11);
        // The ToggleController goes on the dialog's canvas object, so it is deactivated together
        // with the dialog two lines down and comes back when the dialog is opened.
        var options = AddOptions(optionsCanvas.GameObject, optionsPanel, sensitivityRow: true);
        optionsClose.OnClick.AddListener(() => optionsCanvas.GameObject.SetActive(false));
        optionsCanvas.GameObject.SetActive(false);

        // This dialog is deliberately not followed by SetActive(false) like the others. Its object
        // comes back through the out parameter, because the selector returned here lives on a
        // different object.
        var countrySelector = BuildCountryDialog(scene, out var countryCanvas);

        // Settings sits on an object of its own, outside the canvases, so hiding the profile does
        // not deactivate it. It must exist before the listeners below are added, since they are
        // bound to this instance.
        var settings = scene.CreateObject("Settings").AddComponent<Settings>();
        settings.avatarImage = avatar;
        // Both menu arguments are optional and passed on as they are, so menuAvatarImage and
        // menuNameText stay null when Build is called without a header.
        settings.menuAvatarImage = menuAvatar;
        // Entry 0, the default, is left empty: without a chosen avatar the scene's own pictures stay.
        settings.avatarSprites.Add(null);
        // Counting starts at 1 because entry 0 was just added as null. That keeps the list index
        // equal to the avatar number: avatar 3 is avatarSprites[3]. Dropping the null entry would
        // shift every picture by one.
        for (var i = 1; i < ProfileArt.AvatarCount; i++) settings.avatarSprites.Add(ProfileArt.Avatar(i, 240));
        // Cues have no empty entry, so this loop starts at 0 and cue number and list index again
        // agree.
        for (var i = 0; i < ProfileArt.CueCount; i++) settings.cueSprites.Add(ProfileArt.Cue(i, 700, 56));
        settings.currentCueSprite = cue;
        settings.playerNameText = name;
        settings.menuNameText = menuName;
        (settings.displayNameInput, settings.phoneNumberInput, settings.withdrawField) = (nameField, phoneField, withdrawField);
        (settings.gamesPlayedText, settings.winsText, settings.lossesText, settings.rankText) = (played, wins, losses, rank);
        settings.phoneNumberText = phone;
        settings.practiceTrialsText = trials;
        (settings.lobbyNameText, settings.countryText, settings.playersOnline) = (lobby, country, online);
        settings.loadingBar = loading.GameObject;
        settings.phoneNumberDialog = phoneCanvas.GameObject;
        settings.logoutBtn = quit;
        settings.withdrawBtn = withdraw;
        // The listeners pass nothing along: Settings reads what was typed through displayNameInput
        // and phoneNumberInput, which were assigned above for that purpose.
        nameButton.OnClick.AddListener(settings.UpdateDisplayName);
        phoneButton.OnClick.AddListener(settings.UpdatePhoneNumber);
        practice.OnClick.AddListener(settings.SetTestCoins);
        // The type is set before the label is changed, so if SetPaymentType throws, the text still
        // names the earlier method. The string is a key handed to Settings, separate from the
        // caption on the button.
        paystack.OnClick.AddListener(() => { settings.SetPaymentType("paystack"); method.Content = "Paid out with paystack"; });
        paypal.OnClick.AddListener(() => { settings.SetPaymentType("paypal"); method.Content = "Paid out with paypal"; });
        // Back hides the profile canvas alone. An options dialog or phone prompt that is open has
        // its own canvas and stays where it is.
        back.OnClick.AddListener(() => canvas.GameObject.SetActive(false));

        return new ProfileScreens
        {
            profileCanvas = canvas.GameObject, optionsDialog = optionsCanvas.GameObject, phoneNumberDialog = phoneCanvas.GameObject,
            loadingBar = loading.GameObject, countryDialog = countryCanvas, settings = settings, options = options,
            countrySelector = countrySelector, profileBackButton = back, optionsCloseButton = optionsClose, practiceButton = practice,
            nameButton = nameButton, phoneButton = phoneButton, paystackButton = paystack, paypalButton = paypal, paymentMethodText = method,
        };
    }

    /// <summary>The country dialog (shown until a country is chosen) and its selector on an object of its own.</summary>
    private static CountrySelector BuildCountryDialog(Scene scene, out GameObject dialog)
    {
        // The object's name comes from the constant in CurrencyConverter, so code that looks the
        // dialog up by that constant keeps finding it after a rename. There is no close button,
        // and nothing in this method hides the dialog.
        var (canvas, panel, _) = UiKit.Dialog(scene, CurrencyConverter.CountryDialogName, "Choose your country", new Vector2(1500, 940),
            sortOrder: 20, closeButton: false);
        UiKit.Label(panel, "Hint", "Fees, prizes and coin packs are shown in your country's currency.", UiStyle.SmallSize,
            new Vector2(1300, 44), new Vector2(0, 325), UiStyle.TextMuted);
        var dropdown = UiKit.Dropdown(panel, "CountryDropdown", new Vector2(620, 76), new Vector2(-250, 250));
        var code = UiKit.Label(panel, "SelectedCode", "", UiStyle.BodySize, new Vector2(420, 60), new Vector2(350, 250), UiStyle.Accent, TextAlignment.MiddleLeft);
        // Six cells of 216 take 1296 of the 1400 width, which leaves 104 for the spaces between
        // them. A seventh column would need 1512 and no longer fit.
        var (_, content) = UiKit.ScrollGrid(panel, "Flags", new Vector2(1400, 620), new Vector2(0, -130), new Vector2(216, 150), columns: 6);

        // One cell is built by hand as the pattern for the grid, with empty picture and name. It
        // lives inside the grid's content and is switched off below, otherwise a blank cell would
        // show among the countries.
        var template = content.CreateChild("FlagTemplate");
        template.SetSize(new Vector2(216, 150));
        var image = template.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.Button(216, 150, UiStyle.Secondary);
        var button = template.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var flag = UiKit.Picture(template, "Flag", null, new Vector2(120, 80), new Vector2(0, 22));
        var label = UiKit.Label(template, "Name", "", 22, new Vector2(204, 50), new Vector2(0, -48));
        // The entry component keeps direct references to the cell's flag, name and button, so
        // whoever fills a cell need not search its children by name.
        var entry = template.GameObject.AddComponent<FlagEntry>();
        (entry.countryFlagImage, entry.countryNameText, entry.selectButton) = (flag, label, button);
        template.GameObject.SetActive(false);

        // As with Settings, the selector is kept off the dialog it controls: rootObject below is
        // the dialog's canvas, and switching that off leaves the selector's own object active.
        var selector = scene.CreateObject("CountrySelector").AddComponent<CountrySelector>();
        selector.countryDropdown = dropdown;
        selector.selectedCountryCodeText = code;
        selector.rootObject = canvas.GameObject;
        selector.countryFlagTemplate = template.GameObject;
        selector.countryContentHolder = content;
        dialog = canvas.GameObject;
        return selector;
    }

    /// <summary>
    /// The options' switches (sound, music, effects, tap to aim, the fine-aim wheel) and, when asked,
    /// the cue-sensitivity row, on <paramref name="panel"/>; their controller goes on <paramref name="holder"/>.
    /// </summary>
    public static ToggleController AddOptions(GameObject holder, RectTransform panel, bool sensitivityRow)
    {
        // The switches step down by 75 from here. With the sensitivity row they run from 200 to
        // -100, which leaves room for its title at -180 and buttons at -260; without it they run
        // from 150 to -150, centred on the panel.
        var top = sensitivityRow ? 200f : 150f;
        var sound = UiKit.Toggle(panel, "Sound", "Sound", new Vector2(620, 64), new Vector2(0, top));
        var music = UiKit.Toggle(panel, "Music", "Music", new Vector2(620, 64), new Vector2(0, top - 75));
        var sfx = UiKit.Toggle(panel, "Effects", "Sound effects", new Vector2(620, 64), new Vector2(0, top - 150));
        var tap = UiKit.Toggle(panel, "TapToAim", "Tap to aim", new Vector2(620, 64), new Vector2(0, top - 225));
        var wheel = UiKit.Toggle(panel, "AimingWheel", "Show the fine-aim wheel", new Vector2(620, 64), new Vector2(0, top - 300));
        // The wheel switch starts on, set without raising its event. It has no field in the
        // controller, unlike the other four, and reaches it through the SetAimingWheel listener
        // added below when the player changes it.
        wheel.SetIsOnWithoutNotify(true);
        var options = holder.AddComponent<ToggleController>();
        (options.soundToggle, options.musicToggle, options.sfxToggle, options.tapToAimToggle) = (sound, music, sfx, tap);
        wheel.OnValueChanged.AddListener(options.SetAimingWheel);
        // Without the row the controller is returned as it is: no buttons are added to
        // sensitivityButtons and the two colours keep the component's own values.
        if (!sensitivityRow) return options;
        UiKit.Label(panel, "SensitivityTitle", "Cue sensitivity", UiStyle.SmallSize, new Vector2(620, 44), new Vector2(0, -180), UiStyle.TextMuted);
        var neutral = Color.FromBytes(112, 124, 142);
        for (var i = 0; i < SensitivityNames.Length; i++)
        {
            // The factor i - 1 centres three buttons: -250, 0 and 250. It is tied to the number of
            // names, and a fourth would land at 500, off centre.
            var b = UiKit.Button(panel, "Sensitivity" + SensitivityNames[i], SensitivityNames[i], new Vector2(230, 84), new Vector2((i - 1) * 250, -260));
            // All three get the same grey picture in place of the style's, so the chosen one is
            // not told apart by its sprite; the two colours given to the controller below exist
            // for that. The line relies on UiKit.Button having put an Image on the button's
            // object.
            b.GetComponent<Image>()!.Sprite = UiArt.Button(230, 84, neutral);
            options.sensitivityButtons.Add(b);
        }
        options.selectedColor = new Color(0.42f, 1f, 0.55f);
        options.defaultColor = new Color(0.8f, 0.85f, 0.95f);
        return options;
    }
}
