using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Match;

/// <summary>Leaving a finished or abandoned match: out of the room, both owner flags down, the match state reset, no keep-alive.</summary>
public static class MatchExit
{
    public static void LeaveRoomAndReset()
    {
        var gm = GameManager.Instance;
        if (gm.playfabManager is PlayFabManager { IsAlive: true } core)
        {
            if (core.Client.InRoom) core.Client.LeaveRoom(becomeInactive: true);
            core.Client.KeepAliveInBackground = 0;
            core.roomOwner = false;
        }
        gm.roomOwner = false;
        gm.ResetAllData();
    }
}
