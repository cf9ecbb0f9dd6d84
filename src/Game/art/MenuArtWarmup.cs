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
        // in the order the menu is built, so that its first screens are ready first; a few painters at once
        var jobs = new List<Action>();
        foreach (var size in new[] { 92, 240, 320 }) jobs.Add(() => ProfileArt.Avatar(ProfileArt.NoChoiceAvatar, size));
        for (var i = 1; i <= 8; i++) { var id = i; jobs.Add(() => ProfileArt.Avatar(id, 320)); }
        for (var i = 1; i < ProfileArt.AvatarCount; i++) { var id = i; jobs.Add(() => ProfileArt.Avatar(id, 240)); }
        for (var i = 0; i < ProfileArt.CueCount; i++) { var id = i; jobs.Add(() => ProfileArt.Cue(id, 700, 56)); }
        for (var i = 0; i < ProfileArt.CueCount; i++) { var id = i; jobs.Add(() => ProfileArt.Cue(id, 480, 40)); }
        for (var i = 5; i <= 8; i++) { var id = i; jobs.Add(() => ProfileArt.Avatar(id, 140)); }
        for (var n = 1; n <= 16; n++) { var number = n; jobs.Add(() => UiArt.BallIcon(number, 110)); }
        jobs.Add(() => UiArt.BallIcon(0, 240));
        jobs.Add(() => UiArt.BallIcon(8, 320, digits: false));
        foreach (var size in new[] { 36, 40, 56, 80, 110 }) jobs.Add(() => UiArt.Coin(size));
        foreach (var code in FlagArt.Codes) jobs.Add(() => FlagArt.Flag(code, Wallet.CountrySelector.FlagWidth, Wallet.CountrySelector.FlagHeight));
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Painters }, job => job());
    }

    /// <summary>Painters at once: enough to be done before a login round trip, few enough to leave the window its cores.</summary>
    private static int Painters => Math.Clamp(Environment.ProcessorCount - 2, 1, 4);
}
