namespace EightBall.Game.Online;

/// <summary>The online core's friends-list fetch, which hands the list to the friends screen.</summary>
public interface IFriendsListSource
{
    void GetPlayfabFriends();
}

/// <summary>Marks the menu's friends screen, which the menu registers for the online core.</summary>
public interface IFriendsListScreen;
