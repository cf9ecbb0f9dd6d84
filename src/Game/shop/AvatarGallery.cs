/*
 * Loads the avatar catalogue and the player's owned ids, then builds a tappable row for each
 * usable avatar. LoadAvatars makes the two backend calls in turn, clears the old rows and starts
 * one DownloadAndDisplay coroutine per usable avatar, so rows appear in the order their pictures
 * arrive. A tap runs SetActiveAvatar, which asks the backend first and calls ApplyAvatarToUI once
 * it accepts. ReadList and Download are static and hold no state: BuyAvatar uses the first to
 * check ownership, and FacebookFriendsMenu uses the second for friends' pictures.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Shop;

/// <summary>
/// The avatar catalogue with the pictures fetched from the backend's image addresses; tapping a
/// picture makes it the active avatar and shows it on the profile, in the menu and on the
/// matchmaking screen.
/// </summary>
public sealed class AvatarGallery : Component
{
    public const string UpdatedText = "Avatar updated successfully!";
    /// <summary>
    /// Has no closing full stop because SetActiveAvatar adds either "." or ": reason." to it.
    /// </summary>
    public const string RefusedText = "This avatar could not be used";

    public GameObject? imageTemplate;
    public GameObject? Dialog;
    public Text? dialogText;
    public Transform? container;
    public Settings? settings;
    public List<AvatarDto> allAvatars = [];
    /// <summary>
    /// Ids match by exact characters, so "a1" and "A1" are two different avatars.
    /// </summary>
    public HashSet<string> ownedAvatarIds = new(StringComparer.Ordinal);

    // Rows of an earlier load whose pictures arrive after a reload are dropped.
    private int generation;

    protected override void Start()
    {
        settings = Runtime.FindObjectOfType<Settings>();
        StartCoroutine(LoadAvatars());
        Dialog?.SetActive(false);
    }

    public void Load() => StartCoroutine(LoadAvatars());

    /// <summary>
    /// Without a session token this ends with both lists empty and the rows on screen untouched;
    /// those rows go once both calls have finished.
    /// </summary>
    public IEnumerator LoadAvatars()
    {
        allAvatars.Clear();
        ownedAvatarIds.Clear();
        var token = SessionManager.Instance.Token;
        if (string.IsNullOrEmpty(token)) yield break;
        BackendReply? catalogue = null;
        // The callback fills the local while the coroutine waits. The code after the yield relies
        // on the callback having run, since it reads the reply without a null check.
        yield return AvatarCalls.Catalogue(r => catalogue = r);
        if (!catalogue!.Success)
        {
            Log.Error("Failed to fetch avatars: " + catalogue.Error);
            yield break;
        }
        // Replaces the list object instead of refilling it, so a reference taken before a load
        // goes stale.
        allAvatars = ReadList(catalogue.Text);
        BackendReply? owned = null;
        yield return AvatarCalls.Owned(r => owned = r);
        // After an unsuccessful reply the set stays empty, and IsUsable then lets through just the
        // avatars with price 0.
        if (owned!.Success)
            foreach (var a in ReadList(owned.Text))
                if (a.id is not null) ownedAvatarIds.Add(a.id);
        else Log.Error("Failed to fetch the owned avatars: " + owned.Error);
        // Works on a copy of the children, so destroying rows cannot disturb the loop. The
        // template may sit in the same container and must survive, as new rows are cloned from it.
        if (container is not null)
            foreach (var row in container.Children.ToArray())
                if (row.GameObject != imageTemplate) row.GameObject.Destroy();
        // Each download keeps this number and compares it when its picture arrives: a row started
        // under load 1 is dropped once a reload has raised generation to 2.
        var load = ++generation;
        // Only the avatars the player may use are offered here; the others are on sale below.
        foreach (var avatar in allAvatars.Where(IsUsable)) StartCoroutine(DownloadAndDisplay(avatar, load));
    }

    /// <summary>A free avatar, or one the player bought.</summary>
    public bool IsUsable(AvatarDto avatar) => avatar.price == 0 || (avatar.id is not null && ownedAvatarIds.Contains(avatar.id));

    private IEnumerator DownloadAndDisplay(AvatarDto avatar, int load)
    {
        var download = Download(avatar.imageUrl);
        yield return new WaitForTask(download);
        // Result would block on an unfinished task, so it is read after the yield.
        var (texture, error) = download.Result;
        if (texture is null)
        {
            Log.Error("Failed to download avatar image: " + error);
            yield break;
        }
        if (load != generation || imageTemplate is null || container is null) yield break;
        var picture = new Sprite(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name: "Avatar" + avatar.id);
        var row = Runtime.Instantiate(imageTemplate, container);
        // Switches the clone on, so an inactive template still gives visible rows.
        row.SetActive(true);
        row.Name = "Avatar_" + avatar.id;
        row.Transform.LocalScale = Vector3.One;
        // the picture goes to the row's own picture child when it has one, else to the row's image
        var image = row.Transform.Children.Select(c => c.GameObject.GetComponent<Image>()).FirstOrDefault(i => i is not null) ?? row.GetComponent<Image>();
        if (image is not null) image.Sprite = picture;
        if (row.GetComponent<Button>() is { } button)
        {
            var id = avatar.id;
            button.OnClick.AddListener(() => StartCoroutine(SetActiveAvatar(id, picture)));
        }
    }

    public IEnumerator SetActiveAvatar(string? avatarId, Sprite picture)
    {
        BackendReply? reply = null;
        yield return AvatarCalls.SetActive(avatarId, r => reply = r);
        if (!reply!.Success)
        {
            Log.Error("Error updating avatar: " + reply.Text);
            var reason = BackendJson.MessageOf(reply.Text);
            // With the reason "Not owned" the dialog reads "This avatar could not be used: Not
            // owned."; without one it reads "This avatar could not be used."
            if (dialogText is not null) dialogText.Content = string.IsNullOrEmpty(reason) ? RefusedText + "." : RefusedText + ": " + reason + ".";
            Dialog?.SetActive(true);
            yield break;
        }
        // ApplyAvatarToUI closes the dialog, so the dialog has to be opened after this call for
        // the success text to be seen.
        ApplyAvatarToUI(picture);
        Dialog?.SetActive(true);
        if (dialogText is not null) dialogText.Content = UpdatedText;
    }

    public void ApplyAvatarToUI(Sprite picture)
    {
        // With no living Settings object nothing changes, not even GameManager's avatarMy.
        if (settings is not { IsAlive: true } s) return;
        if (s.avatarImage is not null) s.avatarImage.Sprite = picture;
        if (s.menuAvatarImage is not null) s.menuAvatarImage.Sprite = picture;
        if (s.matchmakingSprite is not null) s.matchmakingSprite.Sprite = picture;
        GameManager.Instance.avatarMy = picture;
        Dialog?.SetActive(false);
    }

    /// <summary>The avatars of a bare JSON array; an unreadable reply is an empty list.</summary>
    internal static List<AvatarDto> ReadList(string text)
    {
        try
        {
            // A null element in the array is dropped, so callers can read a.id without testing the
            // avatar itself.
            return [.. BackendJson.ReadArray<AvatarDto>(text).Where(a => a is not null)];
        }
        catch (JsonException e)
        {
            Log.Error("Avatars: the avatar list could not be read: " + e.Message);
            return [];
        }
    }

    /// <summary>Fetches a picture without any header; only http and https addresses are fetched.</summary>
    internal static async Task<(Texture? Texture, string Error)> Download(string? url)
    {
        // A null, empty or relative address fails TryCreate and ends here, before a request is
        // made.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, "the picture address is not an http or https address: " + url);
        try
        {
            using var response = await BackendHttp.Client.GetAsync(uri).ConfigureAwait(false);
            // A missing picture gives an error such as "HTTP/1.1 404 Not Found".
            if (!response.IsSuccessStatusCode) return (null, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            var texture = Texture.FromImageBytes(bytes, "Avatar");
            return texture is null ? (null, "the picture could not be decoded") : (texture, "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            // Connection errors, broken reads and timeouts come back as a null texture with a
            // text, so callers test the texture instead of catching these.
            return (null, e.Message);
        }
    }
}
