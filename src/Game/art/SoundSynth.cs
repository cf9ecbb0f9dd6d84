using EightBall.Engine.Audio;
using EightBall.Game.Core;

namespace EightBall.Game.Art;

/// <summary>
/// The game's sounds, made by its own code: one short effect per <see cref="SFXId"/>, a button click,
/// a shot-power sweep and a calm music loop of 32 s. Mono at 22,050 Hz; each sound is made on
/// first use and kept. Main thread only.
/// </summary>
public sealed class SoundSynth
{
    public const int SampleRate = 22050;

    private static readonly Lazy<SoundSynth> SharedInstance = new(() => new SoundSynth());
    private readonly Dictionary<SFXId, AudioClip> effects = [];
    private AudioClip? music;
    private AudioClip? button;
    private AudioClip? shotPower;

    /// <summary>The synth the game's scenes share, so each sound is made once per process.</summary>
    public static SoundSynth Shared => SharedInstance.Value;

    public AudioClip Effect(SFXId id)
    {
        if (!effects.TryGetValue(id, out var clip))
        {
            clip = new AudioClip(id.ToString(), SampleRate, 1, Recipe(id)());
            effects[id] = clip;
        }
        return clip;
    }

    public AudioClip Music => music ??= new AudioClip("InGameMusic", SampleRate, 1, MusicRecipe.Make());

    /// <summary>A soft click for buttons of the screens.</summary>
    public AudioClip Button => button ??= new AudioClip("Button", SampleRate, 1, EffectRecipes.Button());

    /// <summary>A short rising sweep for the power bar.</summary>
    public AudioClip ShotPower => shotPower ??= new AudioClip("ShotPower", SampleRate, 1, EffectRecipes.ShotPower());

    private static Func<float[]> Recipe(SFXId id) => id switch
    {
        SFXId.YourTurn => EffectRecipes.YourTurn,
        SFXId.MatchFound => EffectRecipes.MatchFound,
        SFXId.Win => EffectRecipes.Win,
        SFXId.Lose => EffectRecipes.Lose,
        SFXId.Runner => EffectRecipes.Runner,
        SFXId.Rack => EffectRecipes.RackRoll,
        SFXId.Pocket => EffectRecipes.PocketDrop,
        SFXId.Matchmaking => EffectRecipes.Matchmaking,
        SFXId.Foul => EffectRecipes.Foul,
        SFXId.Impact => EffectRecipes.Impact,
        SFXId.CushionCollision => EffectRecipes.CushionThud,
        SFXId.CueCollision => EffectRecipes.CueStrike,
        SFXId.Coins => EffectRecipes.Coins,
        SFXId.Clock => EffectRecipes.ClockTick,
        SFXId.BallCollision => EffectRecipes.BallOnBall,
        SFXId.AvatarScroll => EffectRecipes.AvatarScroll,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No sound is made for this id."),
    };
}
