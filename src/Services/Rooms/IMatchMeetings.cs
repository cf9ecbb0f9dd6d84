namespace EightBall.Services.Rooms;

/// <summary>
/// The matches the room service saw start, kept in the database with the fees they hold: a meeting
/// starts with both fees taken into its pot, gets at most one result the room service vouches for,
/// and ends once: the winner paid on its record, or both fees given back when nobody won it.
/// </summary>
public interface IMatchMeetings
{
    /// <summary>Starts a meeting and takes both fees, each in its player's own currency; a player who cannot pay starts none.</summary>
    Task<MeetingStart> StartAsync(string roomName, int tableNumber, string master, string other);

    /// <summary>Gives the meeting its result; false when it already has one (the first result stands).</summary>
    Task<bool> DecideAsync(long meetingId, string winnerId, string loserId, string kind);

    /// <summary>Both players have left the meeting's room: the time its unsettled pot waits from.</summary>
    Task NoteBothLeftAsync(long meetingId);

    /// <summary>Settles the winner's record against the result the room service saw, or refuses it and moves nothing.</summary>
    Task<long> SettleAsync(MatchRecord record);

    /// <summary>
    /// Closes meetings whose players left long enough ago: a result is paid to its winner, no result
    /// gives both fees back. Meetings not in <paramref name="inPlay"/> have no room any more.
    /// </summary>
    Task<int> CloseStaleAsync(IReadOnlyCollection<long> inPlay);
}

/// <summary>A started meeting, or the player who could not pay and why.</summary>
public sealed record MeetingStart(long MeetingId, string? Refused, string? Reason)
{
    public bool Started => Refused is null && Reason is null;
}

/// <summary>A winner's record as the backend received it.</summary>
public sealed record MatchRecord(string Reporter, string[] Players, string WinnerId, string LoserId, string TableName, int TableNumber,
    long EntryCoins, long WinAmount, double Duration, string? CountryCode);
