using System.Text;
using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Match;

/// <summary>The in-match events of chat, emoji and friend requests, and the clean-up of what the other player sends.</summary>
public static class MatchEvents
{
    public const byte ChatMessageSent = 193;

    /// <summary>"ShowEmoji" on the other device, carried as a raised event of its own with the emoji's name.</summary>
    public const byte ShowEmoji = 195;

    /// <summary>The longest text shown from the other player: longer than every quick-chat message, short enough for a bubble.</summary>
    public const int MaxTextLength = 64;

    /// <summary>The room client of the online core, when it is in a room.</summary>
    public static RoomClient? RoomClient =>
        GameManager.Instance.playfabManager is PlayFabManager { IsAlive: true } core && core.Client.InRoom ? core.Client : null;

    public static void Raise(byte code, WireValue? content)
    {
        if (RoomClient is { } client) client.RaiseEvent(code, content);
        else Log.Debug($"Event {code} not sent: not in a room.");
    }

    /// <summary>
    /// A text from the other device as this one shows it: no control or format characters (no line
    /// breaks, no direction overrides), at most <see cref="MaxTextLength"/> characters, never a split pair.
    /// </summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = new StringBuilder(Math.Min(text.Length, MaxTextLength));
        for (var i = 0; i < text.Length && clean.Length < MaxTextLength; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) && clean.Length + 2 <= MaxTextLength)
                    clean.Append(c).Append(text[++i]);
                else i++;
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) continue;
            clean.Append(c);
        }
        return clean.ToString();
    }
}
