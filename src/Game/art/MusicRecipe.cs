using static EightBall.Game.Art.SynthMath;

namespace EightBall.Game.Art;

/// <summary>
/// The calm background loop: eight slow bars of soft pad chords over a quiet bass, with a sparse
/// plucked line on top. The tail of the last bar is folded onto the start, so it loops without a seam.
/// </summary>
internal static class MusicRecipe
{
    public const float BarSeconds = 4f;
    public const int Bars = 8;
    public const float LoopSeconds = BarSeconds * Bars;

    private static readonly int[][] Chords =
    [
        [60, 64, 67, 71], // C major seventh
        [57, 60, 64, 67], // A minor seventh
        [57, 60, 62, 65], // D minor seventh
        [55, 60, 62, 65], // G seventh, suspended
        [57, 60, 64, 65], // F major seventh
        [55, 59, 62, 64], // E minor seventh
        [57, 60, 62, 65], // D minor seventh
        [55, 59, 62, 64], // G sixth
    ];

    private static readonly int[] BassNotes = [36, 33, 38, 31, 41, 40, 38, 43];

    // Per bar: (beat, chord tone index) of the plucked line; a sparse, gently moving figure.
    private static readonly (float Beat, int Tone)[][] Line =
    [
        [(0f, 2), (1.5f, 3), (2.5f, 1)],
        [(0.5f, 3), (2f, 2)],
        [(0f, 1), (1f, 2), (2.5f, 3), (3.5f, 2)],
        [(1f, 1), (2.5f, 0)],
        [(0f, 3), (1.5f, 2), (2f, 1)],
        [(0.5f, 2), (2f, 3), (3f, 1)],
        [(0f, 2), (1.5f, 1), (3f, 0)],
        [(1f, 2), (2f, 1)],
    ];

    public static float[] Make()
    {
        var b = Buffer(LoopSeconds + 3f);
        for (var bar = 0; bar < Bars; bar++)
        {
            var start = bar * BarSeconds;
            foreach (var n in Chords[bar])
            {
                Held(b, start, Note(n), 0.07f, BarSeconds, 1.2f, 1.6f);
                Held(b, start, Note(n) * 1.003f, 0.04f, BarSeconds, 1.5f, 1.6f);
            }
            var bass = Note(BassNotes[bar]);
            Held(b, start, bass, 0.16f, 1.6f, 0.05f, 0.7f);
            Held(b, start + 2f, bass, 0.12f, 1.4f, 0.05f, 0.7f);
            foreach (var (beat, tone) in Line[bar])
            {
                var f = Note(Chords[bar][tone] + 12);
                Tone(b, start + beat, f, 0.11f, 0.55f, 0.004f);
                Tone(b, start + beat, f * 2f, 0.025f, 0.3f, 0.004f);
            }
        }
        return Normalize(FoldIntoLoop(b, LoopSeconds), 0.6f);
    }
}
