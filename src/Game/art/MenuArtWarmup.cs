using EightBall.Engine.Logging;

namespace EightBall.Game.Art;

/// <summary>
/// Paints the menu's heaviest pictures (avatars, cues, flags, table balls) on a worker thread while
/// the login screen or the splash is up, so that building the menu after the login finds them
/// ready instead of painting them on the main thread. The pictures are kept in the art caches,
/// which take one painter at a time; a picture not painted yet is painted where it is asked for.
/// </summary>
public static class MenuArtWarmup
{
    private static int started;

    /// <summary>Starts the painting once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        _ = Task.Run(() =>
        {
            try { PaintAll(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // the menu paints what is missing itself
                Log.Warning("Art: painting the menu's pictures ahead failed: " + e.Message);
            }
        });
    }

    private static void PaintAll()
    {
        // in the order the menu is built, so that its first screens are ready first
        foreach (var size in new[] { 92, 240, 320 }) ProfileArt.Avatar(ProfileArt.NoChoiceAvatar, size);
        for (var i = 1; i <= 8; i++) ProfileArt.Avatar(i, 320);
        for (var i = 1; i < ProfileArt.AvatarCount; i++) ProfileArt.Avatar(i, 240);
        for (var i = 0; i < ProfileArt.CueCount; i++) ProfileArt.Cue(i, 700, 56);
        for (var i = 0; i < ProfileArt.CueCount; i++) ProfileArt.Cue(i, 480, 40);
        for (var i = 5; i <= 8; i++) ProfileArt.Avatar(i, 140);
        for (var n = 1; n <= 16; n++) UiArt.BallIcon(n, 110);
        UiArt.BallIcon(0, 240);
        UiArt.BallIcon(8, 320, digits: false);
        foreach (var size in new[] { 36, 40, 56, 80, 110 }) UiArt.Coin(size);
        foreach (var code in FlagArt.Codes) FlagArt.Flag(code, Wallet.CountrySelector.FlagWidth, Wallet.CountrySelector.FlagHeight);
    }
}
