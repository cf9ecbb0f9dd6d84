using EightBall.Engine.Logging;

namespace EightBall.Engine.Device;

/// <summary>
/// Which links the game may hand to the device: web pages (http, https) and the messenger's deep
/// links. Anything else (files, scripts, other programs' schemes) is refused with a logged error,
/// because a link may come from a reply or a setting the game does not control.
/// </summary>
public sealed class UrlPolicy
{
    public const string DefaultMessengerScheme = "whatsapp";

    private readonly string[] allowedSchemes;

    /// <summary>Schemes that reach local files, scripts or programs; never taken as the messenger's.</summary>
    private static readonly string[] UnsafeSchemes = ["file", "javascript", "data", "vbscript", "about", "blob", "ftp", "smb", "ssh", "telnet"];

    public UrlPolicy(string messengerScheme = DefaultMessengerScheme)
    {
        MessengerScheme = IsUsableScheme(messengerScheme) ? messengerScheme.ToLowerInvariant() : DefaultMessengerScheme;
        if (MessengerScheme != messengerScheme.ToLowerInvariant())
            Log.Error($"OpenUrl: '{messengerScheme}' cannot be the messenger's link scheme; using '{DefaultMessengerScheme}'.");
        allowedSchemes = ["http", "https", MessengerScheme];
    }

    private static bool IsUsableScheme(string scheme) =>
        scheme.Length is > 0 and <= 32 &&
        char.IsAsciiLetter(scheme[0]) &&
        scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') &&
        !UnsafeSchemes.Contains(scheme.ToLowerInvariant());

    public string MessengerScheme { get; }

    /// <summary>The messenger's send-message deep link, before its query ("whatsapp://send").</summary>
    public string MessengerSendLink => MessengerScheme + "://send";

    public bool IsAllowed(string? url) => Check(url) is null;

    /// <summary>Null when the link may be opened, otherwise why not.</summary>
    public string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "the link is empty";
        if (url.Any(char.IsControl)) return "the link holds control characters";
        if (url.StartsWith('-')) return "the link starts with '-'";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "the link is not an absolute URL";
        if (!allowedSchemes.Contains(uri.Scheme.ToLowerInvariant())) return $"the scheme '{uri.Scheme}' is not allowed";
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return "the link has no host";
        return null;
    }

    /// <summary>
    /// A link as it may be logged: without its query and fragment, where pages carry tokens, and with
    /// any token-like "name=value" hidden wherever it stands in a malformed link.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var cut = url.IndexOfAny(['?', '#']);
        var kept = cut >= 0 ? url[..cut] + " (query hidden)" : url;
        return System.Text.RegularExpressions.Regex.Replace(kept, "(?i)((?:access_?token|token|key|secret|password)=)[^&#\\s]*", "$1(hidden)");
    }
}
