/*
 * Registers the menu objects with GameManager, then in online play waits for the opponent's id,
 * asks FriendsService about it, and reveals the button only on a negative answer.
 */
using System.Collections;
using EightBall.Engine.Scenes;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Match;

/// <summary>Shows the add-friend button in online play once the backend says the opponent is not yet a friend.</summary>
public sealed class CheckIfPlayerIsFriend : Component
{
    public GameObject? AddFriendButton;
    public GameObject? mainObject;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        gm.smallMenu = mainObject;
        gm.friendButtonMenu = AddFriendButton;
        AddFriendButton?.SetActive(false);
        if (gm.offlineMode) return;
        StartCoroutine(CheckFriend());
    }

    private IEnumerator CheckFriend()
    {
        while (string.IsNullOrEmpty(GameManager.Instance.opponentUserID)) yield return null;
        // Both locals are shared with the callback, which stores the answer before setting done,
        // so the loop below never ends ahead of the result.
        var done = false;
        var isFriend = false;
        FriendsService.CheckFriend(GameManager.Instance.opponentUserID, (friend, _) =>
        {
            isFriend = friend;
            done = true;
        });
        while (!done) yield return null;
        if (!isFriend) AddFriendButton?.SetActive(true);
    }
}
