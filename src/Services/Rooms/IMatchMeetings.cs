namespace EightBall.Services.Rooms;

/// <summary>
/// What the room service saw of matches: two players at one table when its rack was sent. The
/// backend settles a match only against one such meeting, and each meeting settles once.
/// </summary>
public interface IMatchMeetings
{
    /// <summary>Takes the meeting of these two players at this table, if there is one not yet settled.</summary>
    bool TryTakeMeeting(string playerA, string playerB, int tableNumber);

    /// <summary>Gives back a meeting whose settlement was refused after it was taken.</summary>
    void ReturnMeeting(string playerA, string playerB, int tableNumber);
}
