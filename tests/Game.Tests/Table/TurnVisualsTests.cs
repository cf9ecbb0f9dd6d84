/*
 * Checks what a device draws and plays when an online turn begins, from its own side and while
 * watching. Online sets up the match with a different cue for each player and a recording audio
 * output, and the tests then start turns through SetMyTurn or SetOpponentTurn. SetMyTurn is a
 * coroutine, so its effects are read only after some frames have run. On tables that ask for a
 * pocket, the markers stand in for the cue until a call is made or the match ends.
 */
using EightBall.Engine;
using EightBall.Engine.Audio;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>What each device shows and plays as online turns start: its cue, the power bar, the turn sound, the pocket call.</summary>
public sealed class TurnVisualsTests : IDisposable
{
    private TableScene? table;
    /// <summary>
    /// Installed before the scene loads, through beforeLoad, so that the sound played as the table
    /// opens is recorded as well.
    /// </summary>
    private readonly RecordingAudioOutput audio = new();

    public void Dispose()
    {
        table?.Dispose();
        TableEvents.Sender = null;
    }

    private TableScene Online(bool owner, int tableNumber = 0)
    {
        table = new TableScene(
            setUp: gm =>
            {
                gm.offlineMode = false;
                gm.roomOwner = owner;
                gm.nameOpponent = "Ada";
                gm.tableNumber = tableNumber;
                // The two indices differ so that a stick drawn with the wrong player's cue is
                // caught.
                gm.cueIndex = 2;
                gm.opponentCueIndex = 4;
            },
            beforeLoad: runtime => AudioSystem.Install(runtime, audio));
        TableEvents.Sender = new RecordingSender();
        return table;
    }

    private int TurnSounds() => audio.Voices.Count(v => ReferenceEquals(v.Clip, AudioManager.Instance!.sfxClips[SFXId.YourTurn]));

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_the_breaker_hears_its_turn_when_the_table_opens(bool owner, int sounds)
    {
        Online(owner);
        Assert.Equal(sounds, TurnSounds());
    }

    [Fact]
    public void Each_device_draws_the_cue_of_whoever_shoots_and_the_power_bar_only_for_its_own_turn()
    {
        var t = Online(owner: true);
        var stick = t.Cue.cueStick!.GetComponent<SpriteRenderer>()!;
        t.Cue.StartCoroutine(t.Cue.SetMyTurn(false));
        t.StepFor(0.5);
        Assert.Same(t.Cue.cueTextures[2], stick.Sprite);
        Assert.True(t.Cue.ShotPowerIndicator!.IsShown);

        t.Cue.SetOpponentTurn();
        t.StepFor(0.5);
        Assert.Same(t.Cue.cueTextures[4], stick.Sprite);
        Assert.False(t.Cue.ShotPowerIndicator.IsShown, "no bar while the opponent shoots");
        Assert.True(t.Cue.cueStick.ActiveSelf, "the opponent's cue is drawn");
    }

    [Theory]
    [InlineData(10, 3, false)]
    [InlineData(10, 7, true)]
    [InlineData(11, 0, true)]
    [InlineData(9, 7, false)]
    public void A_turn_asks_for_a_pocket_on_table_ten_only_for_the_eight_and_on_eleven_every_time(int tableNumber, int ownPotted, bool asks)
    {
        var t = Online(owner: true, tableNumber);
        // With solids as the own group, solidPoted is the own count. A value of 7 means the group
        // is cleared and the eight is next; 3 leaves balls of the group to play. On table 11 even
        // 0 asks for a pocket.
        t.Gm.ownSolids = true;
        t.Gm.playersHaveTypes = true;
        (t.Gm.solidPoted, t.Gm.stripedPoted) = (ownPotted, 7 - ownPotted);
        // Hides everything first, so what is visible at the end was brought up by the turn under
        // test.
        t.Cue.HideAllControllers();

        t.Cue.StartCoroutine(t.Cue.SetMyTurn(false));
        t.StepFor(0.6);

        Assert.All(t.Cue.callPocketsButtons, m => Assert.Equal(asks, m.ActiveSelf));
        // Exactly one of the two is shown: while a pocket is being asked for, the cue stays
        // hidden.
        Assert.Equal(!asks, t.Cue.cueStick!.ActiveSelf);
    }

    [Fact]
    public void The_pocket_markers_fade_in()
    {
        var t = Online(owner: true, tableNumber: 11);
        t.Cue.HideAllControllers();
        t.Cue.StartCoroutine(t.Cue.SetMyTurn(false));
        // A single frame catches the marker near the start of its fade; the checks after it sample
        // the middle and the finished state.
        t.Step();
        var marker = t.Cue.callPocketsButtons[0].GetComponent<SpriteRenderer>()!;
        var early = marker.Color.A;
        t.StepFor(0.1);
        var during = marker.Color.A;
        t.StepFor(0.3);

        Assert.True(early < 0.2f, $"starts clear: {early}");
        Assert.InRange(during, 0.2f, 0.9f);
        Assert.Equal(1f, marker.Color.A, 3);
    }

    [Fact]
    public void The_wait_for_a_call_ends_with_the_match()
    {
        var t = Online(owner: true, tableNumber: 11);
        t.Cue.StartCoroutine(t.Cue.SetMyTurn(false));
        t.StepFor(0.5);
        // The wait writes a debug line each time it polls, and TableScene lowers the log level to
        // Debug, so counting those lines shows whether it is still running.
        using var log = new LogCapture(thisThreadOnly: true);
        TableEvents.Deliver(TableEventCodes.MatchLost, null);
        t.StepFor(0.5);
        // Counted half a second after the match ended, when the wait has had time to stop; two
        // more seconds must not add a single line.
        var polls = log.Messages(LogLevel.Debug).Count(m => m == "CALLED: False");

        t.StepFor(2);

        // The event tells of the other player's loss, so on this device it sets a win.
        Assert.True(t.Gm.iWon);
        Assert.Equal(polls, log.Messages(LogLevel.Debug).Count(m => m == "CALLED: False"));
    }
}
