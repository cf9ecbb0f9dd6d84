using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// The game's one HTTP client for the REST backend and the step-wise task every call runs as:
/// the request is built (the token read) when the task starts, sent off the main thread, and the
/// reply is handed back in the frame loop, on the main thread. No time-out, no retry.
/// </summary>
public static class BackendHttp
{
    public const string JsonContentType = "application/json";

    /// <summary>The one client of the game; replies are read whole.</summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The base URL setting followed by <paramref name="path"/>.</summary>
    public static string Url(string path) => StaticStrings.ApiBaseUrl + path;

    /// <summary>A path segment or query value, percent-encoded.</summary>
    public static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>
    /// Runs one call: <paramref name="json"/> null sends no body; <paramref name="emptyBody"/> sends a
    /// zero-byte body without a content type. <paramref name="authorized"/> adds "Bearer " + the session token.
    /// </summary>
    public static IEnumerator Call(HttpMethod method, string url, string? json, bool authorized, Action<BackendReply> onReply, bool emptyBody = false)
    {
        var request = Build(method, url, json, authorized, emptyBody);
        var sending = SendAsync(request);
        yield return new WaitForTask(sending);
        onReply(sending.Result);
    }

    /// <summary>Starts <paramref name="routine"/> on the online core; false (and an error line) when there is none.</summary>
    public static bool StartOnOnlineCore(IEnumerator routine, string what)
    {
        var host = GameManager.Instance.playfabManager;
        if (host is not { IsAlive: true })
        {
            Log.Error($"{what}: no online core is running to carry the request; nothing was sent.");
            return false;
        }
        host.StartCoroutine(routine);
        return true;
    }

    internal static HttpRequestMessage Build(HttpMethod method, string url, string? json, bool authorized, bool emptyBody)
    {
        var request = new HttpRequestMessage(method, url);
        if (authorized)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + (SessionManager.Instance.Token ?? ""));
        if (json is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(JsonContentType);
        }
        else if (emptyBody)
        {
            request.Content = new ByteArrayContent([]);
        }
        return request;
    }

    internal static async Task<BackendReply> SendAsync(HttpRequestMessage request)
    {
        using (request)
        {
            try
            {
                using var response = await Client.SendAsync(request).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var text = Encoding.UTF8.GetString(bytes);
                var ok = response.IsSuccessStatusCode;
                return new BackendReply
                {
                    Success = ok,
                    StatusCode = (int)response.StatusCode,
                    Text = text,
                    Error = ok ? "" : $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd(),
                };
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
            {
                return new BackendReply { Success = false, StatusCode = 0, Error = e.Message };
            }
        }
    }
}
