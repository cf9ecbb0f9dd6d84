/*
 * Writes the label once at start from the prefix, the reward set in StaticStrings and the word
 * coins; without a Text nothing happens.
 */
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Menus;

/// <summary>The invitation reward label of the menu.</summary>
public sealed class InviteRewardTextScript : Component
{
    public const string Prefix = "Invite Friend\nand get ";

    protected override void Start()
    {
        if (GetComponent<Text>() is { } label)
            label.Content = Prefix + StaticStrings.rewardCoinsForFriendInvite + " coins";
    }
}
