using System.Collections;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// The avatar calls the avatar screens make, as step-wise tasks the screen runs on its own object:
/// the catalogue, the player's own avatars, a purchase (its id percent-encoded in the path, an empty
/// body) and the active avatar (the id as an escaped JSON text).
/// </summary>
public static class AvatarCalls
{
    public const string CataloguePath = "/avatars";
    public const string OwnedPath = "/avatars/my";
    public const string PurchasePath = "/avatars/purchase/";
    public const string ActiveAvatarPath = "/users/me/active-avatar";

    public static IEnumerator Catalogue(Action<BackendReply> onReply) =>
        BackendHttp.Call(HttpMethod.Get, StaticStrings.ApiBaseUrl + CataloguePath, null, authorized: true, onReply);

    public static IEnumerator Owned(Action<BackendReply> onReply) =>
        BackendHttp.Call(HttpMethod.Get, StaticStrings.ApiBaseUrl + OwnedPath, null, authorized: true, onReply);

    public static IEnumerator Purchase(string? avatarId, Action<BackendReply> onReply) =>
        BackendHttp.Call(HttpMethod.Post, StaticStrings.ApiBaseUrl + PurchasePath + BackendHttp.Escape(avatarId), null, authorized: true, onReply, emptyBody: true);

    public static IEnumerator SetActive(string? avatarId, Action<BackendReply> onReply) =>
        BackendHttp.Call(HttpMethod.Patch, StaticStrings.ApiBaseUrl + ActiveAvatarPath, "{\"avatarId\":" + BackendJson.Quote(avatarId) + "}", authorized: true, onReply);
}
