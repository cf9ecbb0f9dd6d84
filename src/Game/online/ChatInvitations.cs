using System.Globalization;

namespace EightBall.Game.Online;

/// <summary>The kinds of invitation message, in the order their tags are looked for in a text.</summary>
public enum InvitationTag
{
    Send,
    Accept,
    Reject,
    Start,
    Stop,
}

/// <summary>An invitation message that passed every check: its kind, sender, room and name, and for an invitation its fee and table.</summary>
/// <summary><see cref="Expired"/>: an acceptance of an invitation of ours that was given up unanswered.</summary>
public sealed record InvitationMessage(InvitationTag Tag, string Sender, string Room, string Name, int Fee = 0, int Table = 0, bool Expired = false);

/// <summary>
/// The invitation messages between two friends and the invitations still open on this device. A
/// message is built with its fields made safe (no ";" inside a field, so fields never shift) and
/// taken only when it fits an open invitation: an answer only from the invited player for an
/// invitation this device sent and that is still unanswered, a confirmation or withdrawal only from the
/// challenger of an invitation this device accepted. A new invitation does not replace one that is
/// still open. Anything else is dropped with a log line. An invitation this device sent that nobody
/// answers is given up after <see cref="OpenSeconds"/>, so it blocks no later invitation for good.
/// </summary>
public sealed class ChatInvitations(Action<string> log)
{
    public const string SendTag = "INVITE_SEND";
    public const string AcceptTag = "INVITE_ACCEPT";
    public const string RejectTag = "INVITE_REJECT";
    public const string StartTag = "INVITE_START";
    public const string StopTag = "INVITE_STOP";
    public const int MaxField = 64;

    private static readonly (string Text, InvitationTag Tag)[] Tags =
        [(SendTag, InvitationTag.Send), (AcceptTag, InvitationTag.Accept), (RejectTag, InvitationTag.Reject), (StartTag, InvitationTag.Start), (StopTag, InvitationTag.Stop)];

    private enum Stage { Open, Accepted }

    /// <summary>How long a sent invitation waits for its answer: as long as the versus screen waits for an opponent before it says so.</summary>
    public double OpenSeconds { get; init; } = DefaultOpenSeconds;

    public const double DefaultOpenSeconds = Match.ControlAvatars.LongWaitDelay;

    /// <summary>The clock the waits are measured on, in seconds.</summary>
    public Func<double> Now { get; set; } = () => 0;

    /// <summary>Invitations this device sent, by room: the invitee, whether it answered, and when it was sent.</summary>
    private readonly Dictionary<string, (string Invitee, Stage Stage, double Sent)> sent = new(StringComparer.Ordinal);

    /// <summary>Invitations this device gave up unanswered, by room, with their invitee: a late acceptance is told so.</summary>
    private readonly Dictionary<string, string> givenUp = new(StringComparer.Ordinal);

    /// <summary>The invitation this device received and has not finished with.</summary>
    private (string Room, string Challenger, Stage Stage)? received;

    /// <summary>A field as it may travel: no ";" (which would shift the fields after it), no control characters, at most 64 characters.</summary>
    public static string SafeField(string? value)
    {
        var chars = (value ?? "").Where(c => !char.IsControl(c)).Select(c => c == ';' ? ',' : c).Take(MaxField).ToArray();
        return new string(chars);
    }

    /// <summary>The private room of an invitation: the invitee's id followed by the challenger's.</summary>
    public static string RoomOf(string inviteeId, string challengerId) => SafeField(inviteeId) + SafeField(challengerId);

    /// <summary>
    /// The challenger's invitation to <paramref name="inviteeId"/>; remembered as open until the invitee
    /// answers. It replaces an earlier one of this device (the game holds one fee and table), whose late answer is then dropped.
    /// </summary>
    public string Invite(string inviteeId, string ownId, string? ownName, int fee, int table)
    {
        var room = RoomOf(inviteeId, ownId);
        sent.Clear();
        givenUp.Clear();
        sent[room] = (inviteeId, Stage.Open, Now());
        return string.Join(';', SendTag, room, SafeField(ownName), fee.ToString(CultureInfo.InvariantCulture), table.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>An answer, confirmation or withdrawal for <paramref name="room"/>, and what it closes on this device.</summary>
    public string Answer(InvitationTag tag, string room, string? ownName)
    {
        switch (tag)
        {
            case InvitationTag.Accept when received is { } r && r.Room == room: received = r with { Stage = Stage.Accepted }; break;
            case InvitationTag.Reject when received?.Room == room: received = null; break;
            case InvitationTag.Start or InvitationTag.Stop:
                sent.Remove(room);
                givenUp.Remove(room);
                break;
        }
        return string.Join(';', Tags[(int)tag].Text, SafeField(room), SafeField(ownName));
    }

    /// <summary>A received invitation this device dropped after all: it no longer holds the place of an open one.</summary>
    public void Forget(string room)
    {
        if (received?.Room == room) received = null;
    }

    /// <summary>Whether an invitation sent to <paramref name="room"/> was accepted and waits for this device's confirmation.</summary>
    public bool AwaitsConfirmation(string room) => sent.TryGetValue(room, out var s) && s.Stage == Stage.Accepted;

    /// <summary>Checks a private message against the open invitations; null when it is dropped.</summary>
    public InvitationMessage? Receive(string sender, string? text, string ownId)
    {
        if (string.IsNullOrEmpty(sender) || sender == ownId || string.IsNullOrEmpty(text)) return null;
        GiveUpUnanswered();
        var found = Tags.FirstOrDefault(t => text.Contains(t.Text, StringComparison.Ordinal));
        if (found.Text is null) return null;
        var fields = text.Split(';');
        if (fields.Length < (found.Tag == InvitationTag.Send ? 5 : 3)) return Drop(found.Text, sender, "too few fields");
        var room = fields[1];
        var name = fields[2];
        switch (found.Tag)
        {
            case InvitationTag.Send:
                if (!int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var fee)
                    || !int.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out var table))
                    return Drop(found.Text, sender, "fee or table is not a number");
                if (room != RoomOf(ownId, sender)) return Drop(found.Text, sender, "the room is not ours");
                if (received is { Stage: Stage.Open } || sent.Values.Any(s => s.Stage == Stage.Open))
                    return Drop(found.Text, sender, "an invitation is still open");
                received = (room, sender, Stage.Open);
                return new(found.Tag, sender, room, name, fee, table);
            case InvitationTag.Accept or InvitationTag.Reject:
                if (givenUp.TryGetValue(room, out var late) && late == sender)
                {
                    givenUp.Remove(room);
                    // the friend accepted an invitation given up here: it is told the match is off
                    return found.Tag == InvitationTag.Accept ? new(found.Tag, sender, room, name, Expired: true) : null;
                }
                if (!sent.TryGetValue(room, out var mine) || mine.Invitee != sender || mine.Stage != Stage.Open)
                    return Drop(found.Text, sender, "no open invitation of ours to this player");
                if (found.Tag == InvitationTag.Accept) sent[room] = mine with { Stage = Stage.Accepted };
                else sent.Remove(room);
                return new(found.Tag, sender, room, name);
            default:
                if (received is not { Stage: Stage.Accepted } r || r.Room != room || r.Challenger != sender)
                    return Drop(found.Text, sender, "not the challenger of an invitation we accepted");
                received = null;
                return new(found.Tag, sender, room, name);
        }
    }

    /// <summary>
    /// Ends the invitation received for <paramref name="room"/> that is still unanswered (its dialog
    /// went); true when there was one, which the challenger should then hear refused.
    /// </summary>
    public bool CloseReceived(string? room)
    {
        if (received is not { Stage: Stage.Open } r || r.Room != room) return false;
        received = null;
        log($"The invitation of {r.Challenger} closed unanswered.");
        return true;
    }

    private void GiveUpUnanswered()
    {
        var now = Now();
        foreach (var (room, s) in sent.Where(e => e.Value.Stage == Stage.Open && now - e.Value.Sent >= OpenSeconds).ToList())
        {
            sent.Remove(room);
            givenUp[room] = s.Invitee;
            log($"The invitation to {s.Invitee} went unanswered; it is given up.");
        }
    }

    private InvitationMessage? Drop(string tag, string sender, string why)
    {
        log($"{tag} from {sender} dropped: {why}.");
        return null;
    }
}
