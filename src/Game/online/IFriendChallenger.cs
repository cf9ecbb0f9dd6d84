namespace EightBall.Game.Online;

/// <summary>Sends a friend the chat invitation to a table; the text is the fee and the table number joined by ";".</summary>
public interface IFriendChallenger
{
    void ChallengeFriend(string friendId, string text);
}
