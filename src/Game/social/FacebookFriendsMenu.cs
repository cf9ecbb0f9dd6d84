/*
 * Builds and runs the friends screen, with friendsObjects holding the rows that the filter, status
 * updates and clean-up work on. showFriends opens the screen and clones a row for each friend not
 * yet listed, binding its buttons to that friend's id. A challenge closes the screen through
 * hideFriends, stores the friend in GameManager and opens the table selection. A removal goes from
 * RemoveFriend, which asks, to removeFriendRequest, which drops the row once the backend agrees.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Online;

namespace EightBall.Game.Social;

/// <summary>Per-row data of the friends list: the friend's id and its status lamp and word.</summary>
public sealed class PlayFabFriendScript : Component
{
    /// <summary>
    /// The key that ties a row to its friend: showFriends uses it to skip friends already listed,
    /// and updateFriendStatus to find the row to change.
    /// </summary>
    public string? playfabID;
    public GameObject? statusIndicator;
    public GameObject? statusIndicatorText;
}

/// <summary>The friends list's filter input marker.</summary>
public sealed class FriendsFilteringScript : Component;

/// <summary>
/// The friends screen of the menu: one row per friend with name, avatar and online status, a text
/// filter, and on each row a challenge and a remove button. Names are other players' and shown as plain text.
/// </summary>
public sealed class FacebookFriendsMenu : Component, IFriendsListScreen
{
    public const string Online = "Online";
    public const string Offline = "Offline";
    public static readonly Color OnlineColour = new(0f, 1f, 0f, 1f);
    public static readonly Color OfflineColour = new(1f, 0f, 0f, 1f);

    public RectTransform? list;
    public GameObject? friendTemplate;
    public GameObject? friendTemplate2;
    public GameObject? friendsMenu;
    public GameObject? mainMenu;
    public InputField? filterInputField;
    public PlayFabManager? playFabManager;
    public GameObject? confirmDialog;
    public GameObject? confirmDialogText;
    public GameObject? confirmDialogButton;
    /// <summary>
    /// Rows must leave this list when they are destroyed, because the filter and status loops use
    /// its entries without an IsAlive test.
    /// </summary>
    public List<GameObject> friendsObjects = [];

    protected override void Start() => playFabManager = GameManager.Instance.playfabManager as PlayFabManager;

    /// <summary>
    /// The three lists run in parallel and names sets the count; null names just open the screen. A
    /// friend already listed is skipped whole, so a changed name or avatar does not reach the
    /// existing row.
    /// </summary>
    public void showFriends(List<string>? names, List<string>? ids, List<string>? avatars)
    {
        friendsMenu?.SetActive(true);
        mainMenu?.SetActive(false);
        for (var i = 0; i < (names?.Count ?? 0) && friendTemplate is not null && list is not null; i++)
        {
            // A shorter id list is allowed: with 3 names and 2 ids the third friend gets an empty
            // id.
            var id = ids is not null && i < ids.Count ? ids[i] : "";
            // A friend already listed keeps its one row, however often the list is fetched.
            if (friendsObjects.Any(r => r.IsAlive && r.GetComponent<PlayFabFriendScript>()?.playfabID == id)) continue;
            var row = Runtime.Instantiate(friendTemplate, list.Transform);
            row.SetActive(true);
            Label(row, "FriendName", names![i]);
            if (row.GetComponent<PlayFabFriendScript>() is { } data) data.playfabID = id;
            if (Child(row, "InviteFriendButton")?.GetComponent<Button>() is { } invite)
            {
                // Clears handlers the clone may have brought along, so a tap acts for this row's
                // friend alone.
                invite.OnClick.RemoveAllListeners();
                invite.OnClick.AddListener(() => InviteFriend(id));
            }
            if (Child(row, "ChallengeButton")?.GetComponent<Button>() is { } challenge)
            {
                challenge.OnClick.RemoveAllListeners();
                challenge.OnClick.AddListener(() => ChallengeFriend(id));
            }
            if (Child(row, "RemoveButton")?.GetComponent<Button>() is { } remove)
            {
                // Copied before the lambda, which would otherwise read names[i] at the tap, when
                // the loop has moved i on: after 3 friends i is 3, past the end.
                var name = names[i];
                remove.OnClick.RemoveAllListeners();
                remove.OnClick.AddListener(() => RemoveFriend(id, name, row));
            }
            var avatar = avatars is not null && i < avatars.Count ? avatars[i] : "";
            if (avatar.Length != 0 && Child(row, "FriendAvatar")?.GetComponent<Image>() is { } picture) StartCoroutine(loadImage(avatar, picture));
            row.Transform.LocalScale = Vector3.One;
            // The row has to be in the list before the status step below, since updateFriendStatus
            // searches friendsObjects.
            friendsObjects.Add(row);
            // Each entry holds an id and a status text. The length test protects the read of
            // pair[1].
            var pair = GameManager.Instance.friendsStatuses.FirstOrDefault(p => p.Length > 1 && p[0] == id);
            if (pair is null) continue;
            Log.Info("Found FRIEND");
            // A stored "2" turns the new row to Online; with another value the row keeps the
            // template's look.
            if (pair[1] == "2") updateFriendStatus(2, id);
        }
        ScrollToTop();
    }

    /// <summary>Puts the friend's avatar picture on its row; a failed download leaves the row's own picture.</summary>
    public System.Collections.IEnumerator loadImage(string url, Image image)
    {
        var download = Shop.AvatarGallery.Download(url);
        yield return new Engine.Timing.WaitForTask(download);
        var (texture, error) = download.Result;
        if (texture is null)
        {
            Log.Error("Failed to load image: " + error);
            yield break;
        }
        // The row may have been destroyed by hideFriends or a removal during the download.
        if (!image.IsAlive) yield break;
        image.Sprite = new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name: "FriendAvatar");
    }

    public void updateFriendStatus(int status, string id)
    {
        // 2 means online and 0 offline; other values, such as 1, leave the rows unchanged.
        if (status is not (0 or 2)) return;
        foreach (var row in friendsObjects)
        {
            if (row.GetComponent<PlayFabFriendScript>() is not { } data || data.playfabID != id) continue;
            if (data.statusIndicatorText?.GetComponent<Text>() is { } word) word.Content = status == 2 ? Online : Offline;
            if (data.statusIndicator?.GetComponent<Image>() is { } lamp) lamp.Color = status == 2 ? OnlineColour : OfflineColour;
        }
    }

    public void FilterFriends()
    {
        var f = (filterInputField?.Text ?? "").ToLowerInvariant();
        foreach (var row in friendsObjects)
        {
            var n = Child(row, "FriendName")?.GetComponent<Text>()?.Content ?? "";
            // Shows the row first and hides it again if it does not match, so rows hidden by an
            // earlier filter return. The filter "an" keeps "Anna" and "Ivan" and hides "Bob"; an
            // empty filter matches every name.
            if (n.Length > 0) row.SetActive(true);
            if (!n.ToLowerInvariant().Contains(f, StringComparison.Ordinal)) row.SetActive(false);
        }
        ScrollToTop();
    }

    public void hideFriends()
    {
        // Emptied so that an old filter text does not greet the player at the next opening.
        if (filterInputField is not null) filterInputField.Text = "";
        foreach (var row in friendsObjects) row.Destroy();
        // With the list empty, the next showFriends builds all rows anew.
        friendsObjects.Clear();
        friendsMenu?.SetActive(false);
        mainMenu?.SetActive(true);
    }

    public void InviteFriend(string? id) => Log.Debug(id ?? "");

    public void ChallengeFriend(string id)
    {
        var gm = GameManager.Instance;
        (gm.facebookFriendsMenu as FacebookFriendsMenu ?? this).hideFriends();
        // Both fields are set before the table selection opens, so the challenge is already
        // recorded when that screen starts.
        gm.inviteFriendActivated = true;
        gm.challengedFriendID = id;
        (gm.initMenuScript as InitMenuScript)?.ShowSelectTableScene(true);
    }

    public void RemoveFriend(string id, string name, GameObject row)
    {
        Log.Debug("click");
        confirmDialog?.SetActive(true);
        // Asks with the name now on the row, and falls back to the one given when the row was
        // built if there is no label.
        var shown = Child(row, "FriendName")?.GetComponent<Text>()?.Content ?? name;
        if (confirmDialogText?.GetComponent<Text>() is { } question) question.Content = "Remove " + shown + " from your friends?";
        if (confirmDialogButton?.GetComponent<Button>() is { } confirm)
        {
            // All rows share this button. Without the clearing, opening the question for one
            // friend, leaving it, and then confirming another would remove both.
            confirm.OnClick.RemoveAllListeners();
            confirm.OnClick.AddListener(() => removeFriendRequest(id, row));
        }
    }

    public void removeFriendRequest(string id, GameObject row)
    {
        Log.Debug("REMOVE CLICK");
        // The row is touched in the callback, after success; a refused removal leaves it listed.
        FriendsService.RemoveFriend(id, (ok, error) =>
        {
            if (ok)
            {
                // The row goes for good: the filter shows again every row it knows.
                friendsObjects.Remove(row);
                row.SetActive(false);
                row.Destroy();
                Log.Info("Friend removed via API: " + id);
            }
            else Log.Error("Failed to remove friend: " + error);
        });
    }

    private void ScrollToTop()
    {
        if (Runtime.Find("FriendsMask")?.GetComponent<ScrollRect>() is { } scroll) scroll.NormalizedPosition = new Vector2(0, 1);
    }

    /// <summary>
    /// Gives null when the row has no such child. Callers pass that on with "?.", so a template may
    /// lack a button or label.
    /// </summary>
    private static GameObject? Child(GameObject row, string name) => row.Transform.Find(name)?.GameObject;

    private static void Label(GameObject row, string name, string text)
    {
        if (Child(row, name)?.GetComponent<Text>() is { } label) label.Content = text;
    }
}
