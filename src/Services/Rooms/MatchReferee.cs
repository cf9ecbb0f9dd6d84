using EightBall.Realtime;
using EightBall.Realtime.Rooms;

namespace EightBall.Services.Rooms;

/// <summary>What the room hub does with a watched event: relay it or drop it, and the players to take out of the room.</summary>
public sealed record RefereeVerdict(bool Relay, string[] Remove)
{
    public static readonly RefereeVerdict Pass = new(true, []);
    public static readonly RefereeVerdict Drop = new(false, []);
}

/// <summary>
/// Follows the matches the room service relays, reading of each event only its code (and of a final
/// state the 8-ball's position). The breaker has the first turn; a turn passes when its player hands
/// it over, and only a shot in one's own turn counts. The master's rack with two players seated starts a meeting and takes
/// both fees, once per match: again only after a rematch one asked and the other agreed. A result
/// counts only from the player whose shot ended the match, after that shot's final state (a win only
/// with the 8-ball out of play there); the first result stands and a result the service cannot vouch
/// for is not relayed. A player who leaves a match without a result leaves the other the win.
/// The hub calls this inside its room gate, so one room's events are judged one at a time.
/// </summary>
public sealed class MatchReferee(IRoomRegistry registry, IMatchMeetings meetings, IHostApplicationLifetime lifetime, ILogger<MatchReferee> log)
{
    public async Task<RefereeVerdict> OnEventAsync(string connectionId, byte code, WireValue? content)
    {
        if (registry.MatchOf(connectionId) is not { } view) return RefereeVerdict.Pass;
        var match = view.Match;
        switch (code)
        {
            case MatchTables.RackEventCode:
                return await OnRackAsync(view);
            case MatchEvidence.ShotFired:
                // Only a shot in the sender's own turn can end the match.
                if (match is { Decided: false } && match.Turn == view.SenderId)
                    registry.SetMatch(view.RoomName, match with { Shooter = view.SenderId, FinalStateSeen = false, EightOff = false });
                return RefereeVerdict.Pass;
            case MatchEvidence.TurnHandedOver:
                if (match is { Decided: false } && match.Turn == view.SenderId)
                    registry.SetMatch(view.RoomName, match with { TurnOf = match.OtherThan(view.SenderId), Shooter = null, FinalStateSeen = false, EightOff = false });
                return RefereeVerdict.Pass;
            case MatchEvidence.ShotFinalState:
                if (match is { Decided: false } && match.Shooter == view.SenderId)
                    registry.SetMatch(view.RoomName, match with
                    {
                        FinalStateSeen = true,
                        EightOff = content is { Kind: WireKind.Vectors } && MatchEvidence.EightBallOffTable(content.Floats),
                    });
                return RefereeVerdict.Pass;
            case MatchEvidence.MatchWon:
            case MatchEvidence.MatchLost:
                return await OnResultAsync(view, won: code == MatchEvidence.MatchWon);
            case MatchEvidence.RematchRequested:
                if (match is { Decided: true } && match.IsPlayer(view.SenderId))
                    registry.SetMatch(view.RoomName, match with { RematchAskedBy = view.SenderId, RematchAgreed = false });
                return RefereeVerdict.Pass;
            case MatchEvidence.RematchAccepted:
                if (match is { Decided: true, RematchAskedBy: { } asker } && asker != view.SenderId && match.IsPlayer(view.SenderId))
                    registry.SetMatch(view.RoomName, match with { RematchAgreed = true });
                return RefereeVerdict.Pass;
            case MatchEvidence.RematchDeclined:
                if (match is { Decided: true }) registry.SetMatch(view.RoomName, match with { RematchAskedBy = null, RematchAgreed = false });
                return RefereeVerdict.Pass;
            default:
                return RefereeVerdict.Pass;
        }
    }

    private async Task<RefereeVerdict> OnRackAsync(MatchView view)
    {
        if (!view.SenderIsMaster)
        {
            log.LogWarning("Rack from {User} in room {Room} dropped: only the room's master racks.", view.SenderId, view.RoomName);
            return RefereeVerdict.Drop;
        }
        var players = view.Seated.Select(s => s.UserId).Distinct(StringComparer.Ordinal).ToArray();
        // Alone in the room the rack reaches nobody and starts nothing.
        if (players.Length != 2) return RefereeVerdict.Pass;
        var match = view.Match;
        var samePlayers = match is not null && match.IsPlayer(players[0]) && match.IsPlayer(players[1]);
        if (samePlayers && !(match!.Decided && match.RematchAgreed))
        {
            log.LogWarning("Rack from {User} in room {Room} dropped: {Reason}.", view.SenderId, view.RoomName,
                match.Decided ? "no rematch was agreed" : "its match is still in play");
            return RefereeVerdict.Drop;
        }
        if (view.Table is not { Kind: WireKind.Int } table)
        {
            log.LogWarning("Rack from {User} in room {Room} dropped: the room has no table number.", view.SenderId, view.RoomName);
            return RefereeVerdict.Drop;
        }
        var start = await meetings.StartAsync(view.RoomName, table.Int, players[0], players[1]);
        if (!start.Started)
        {
            log.LogWarning("Rack in room {Room} refused, the match does not start: {Who} {Reason}.", view.RoomName,
                start.Refused is null ? "the table" : "a player", start.Reason);
            // Both leave the room, each told it was taken out: neither sees the other walk away, so
            // neither game takes this for a walk-over.
            return new RefereeVerdict(false, view.Seated.Select(s => s.ConnectionId).ToArray());
        }
        registry.SetMatch(view.RoomName, new RoomMatch(start.MeetingId, players[0], players[1]));
        return RefereeVerdict.Pass;
    }

    private async Task<RefereeVerdict> OnResultAsync(MatchView view, bool won)
    {
        var what = won ? "win" : "loss";
        if (view.Match is not { } match || !match.IsPlayer(view.SenderId))
        {
            log.LogWarning("A {What} from {User} in room {Room} dropped: no match in play.", what, view.SenderId, view.RoomName);
            return RefereeVerdict.Drop;
        }
        string? reason = match.Decided ? "the match already has its result"
            : match.Shooter != view.SenderId ? "the sender's shot did not end the match"
            : !match.FinalStateSeen ? "the shot's final state has not come"
            : won && !match.EightOff ? "the final state has the 8-ball on the table"
            : null;
        if (reason is not null)
        {
            log.LogWarning("A {What} from {User} in room {Room} dropped: {Reason}.", what, view.SenderId, view.RoomName, reason);
            return RefereeVerdict.Drop;
        }
        var winner = won ? view.SenderId : match.OtherThan(view.SenderId);
        if (!await meetings.DecideAsync(match.MeetingId, winner, match.OtherThan(winner), won ? "win" : "loss"))
        {
            log.LogWarning("A {What} from {User} in room {Room} dropped: the meeting already has its result.", what, view.SenderId, view.RoomName);
            return RefereeVerdict.Drop;
        }
        registry.SetMatch(view.RoomName, match with { Decided = true });
        return RefereeVerdict.Pass;
    }

    /// <summary>
    /// Before a player leaves its room (or its connection is gone): leaving a match without a result
    /// gives the other player the win; when no player of the meeting stays, its wait for a record starts.
    /// Connections in <paramref name="alsoGone"/> leave at the same moment (their instance vanished) and do not stay.
    /// </summary>
    public async Task OnLeavingAsync(string connectionId, IReadOnlySet<string>? alsoGone = null)
    {
        // The services going down close every connection: nobody walked away, the rooms go with the
        // process and their meetings wait for the sweeper of the next start. Rooms other instances
        // share stay: a player leaving with this instance has left them, and so have all the others
        // this instance holds, so none of those is left the win.
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            if (!registry.OutlivesInstance) return;
            alsoGone = registry.ConnectionsHere();
        }
        if (registry.MatchOf(connectionId) is not { Match: { } match } view || !match.IsPlayer(view.SenderId)) return;
        var staying = view.Seated.Where(s => s.ConnectionId != connectionId && match.IsPlayer(s.UserId) && !(alsoGone?.Contains(s.ConnectionId) ?? false))
            .Select(s => s.UserId).ToArray();
        if (!match.Decided && staying.Length > 0 && staying[0] != view.SenderId)
        {
            if (await meetings.DecideAsync(match.MeetingId, staying[0], view.SenderId, "walk-over"))
            {
                log.LogInformation("Meeting {Meeting}: {User} left before a result, a walk-over.", match.MeetingId, view.SenderId);
                match = match with { Decided = true };
                registry.SetMatch(view.RoomName, match);
            }
        }
        if (staying.Length == 0)
        {
            await meetings.NoteBothLeftAsync(match.MeetingId);
            registry.SetMatch(view.RoomName, null);
        }
    }
}
