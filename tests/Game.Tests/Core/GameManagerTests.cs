/*
 * Checks the defaults of the one GameManager and which fields its two resets write. xUnit builds a
 * new test class object for each test, so the constructor drops the shared instance each time and
 * no test sees values another one left. The large test works by reflection: it dirties each public
 * instance field, calls ResetAllData, then compares each field with ResetValues or with the value
 * recorded before the call. A new public field is therefore covered as soon as it is added, and if
 * the reset changes it, it must be listed in ResetValues.
 */
using System.Numerics;
using System.Reflection;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

public sealed class GameManagerTests
{
    public GameManagerTests() => GameManager.ResetInstanceForTests();

    // What the new-match reset writes; every other field must come out of it untouched.
    private static readonly Dictionary<string, object> ResetValues = new()
    {
        ["opponentActive"] = true, ["readyToAnimateCoins"] = false, ["opponentDisconnected"] = false,
        ["offlinePlayerTurn"] = 1, ["offlinePlayer1OwnSolid"] = true, ["offlineMode"] = false,
        ["solidPoted"] = 0, ["stripedPoted"] = 0, ["messageTime"] = 0f, ["validPotsCount"] = 0,
        ["stopTimer"] = false, ["ownSolids"] = false, ["playersHaveTypes"] = false,
        ["firstBallTouched"] = false, ["wasFault"] = false, ["validPot"] = false,
        ["faultMessage"] = "", ["hasCueInHand"] = false, ["ballsStriked"] = false,
        ["ballTouchedBand"] = 0, ["receivedInitPositions"] = false, ["eightBallPotedThisShot"] = false,
        ["calledPocket"] = false, ["calledPocketID"] = 0,
    };

    /// <summary>
    /// Public instance fields only: a property, a static or a private field of GameManager is
    /// outside the reset check.
    /// </summary>
    private static FieldInfo[] Fields => typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void TheOneInstanceStartsWithItsDefaults()
    {
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal((11, 10, 7, 7), (gm.cueIndex, gm.cuePower, gm.cueAim, gm.cueTime));
        Assert.Equal((11, 7), (gm.opponentCueIndex, gm.opponentCueTime));
        Assert.Equal((60f, 2f), (gm.playerTime, gm.linesLength));
        Assert.Equal(("'0'", ""), (gm.ownedCues, gm.ownedChats));
        Assert.True(gm.opponentActive);
        Assert.Equal(1, gm.offlinePlayerTurn);
        Assert.True(gm.offlinePlayer1OwnSolid);
        Assert.Equal("", gm.playerEmail);
        Assert.Equal("", gm.faultMessage);
        Assert.Null(gm.nameMy);
        Assert.Empty(gm.ballTouchBeforeStrike);
    }

    [Fact]
    public void ResetAllDataWritesExactlyTheNewMatchFieldsAndKeepsTheRest()
    {
        var gm = GameManager.Instance;
        var before = new Dictionary<string, object?>();
        foreach (var f in Fields)
        {
            // The dirty value has to differ from the reset value, or a write that ResetAllData
            // skips would go unnoticed. A bool is flipped from its default: opponentActive starts
            // true, becomes false here and must come back true.
            f.SetValue(gm, DirtyValue(f, f.GetValue(gm)));
            before[f.Name] = f.GetValue(gm);
        }
        // Held so the end of the test can tell a new list from a cleared one: code that still
        // holds the old list must keep its "Ball3".
        var oldList = gm.ballTouchBeforeStrike;

        gm.ResetAllData();

        foreach (var f in Fields)
        {
            var now = f.GetValue(gm);
            // GetValue boxes an int, bool or float anew on each call, so ReferenceEquals alone
            // would fail for untouched numbers; Equals covers those, and the reference check
            // covers objects.
            if (ResetValues.TryGetValue(f.Name, out var reset)) Assert.True(Equals(reset, now), $"{f.Name} is {now}, not {reset}");
            else if (f.Name != nameof(GameManager.ballTouchBeforeStrike)) Assert.True(ReferenceEquals(before[f.Name], now) || Equals(before[f.Name], now), $"{f.Name} changed");
        }
        Assert.NotSame(oldList, gm.ballTouchBeforeStrike);
        Assert.Empty(gm.ballTouchBeforeStrike);
        Assert.Equal(["Ball3"], oldList);
    }

    [Fact]
    public void ResetTurnVariablesRestartsTheClockOnly()
    {
        var gm = GameManager.Instance;
        // Both flags are raised, but only stopTimer may fall: wasFault has to outlive a turn reset
        // and is cleared by ResetAllData.
        gm.stopTimer = true;
        gm.wasFault = true;
        gm.ResetTurnVariables();
        Assert.False(gm.stopTimer);
        Assert.True(gm.wasFault);
    }

    /// <summary>
    /// Picks a value by the field's declared type. The exact Component arm stands before the
    /// general one, which creates the concrete component type itself and so cannot serve an
    /// abstract type. A field of a type with no arm throws with its name, so it cannot slip through
    /// the reset test unchecked.
    /// </summary>
    private static object? DirtyValue(FieldInfo f, object? current) => f.FieldType switch
    {
        var t when t == typeof(bool) => !(bool)current!,
        var t when t == typeof(int) => 99,
        var t when t == typeof(float) => 99.5f,
        var t when t == typeof(string) => "dirty",
        var t when t == typeof(List<string>) => new List<string> { "Ball3" },
        var t when t == typeof(List<string[]>) => new List<string[]> { new[] { "u", "2" } },
        var t when t == typeof(Vector3[]) => new[] { Vector3.One },
        var t when t == typeof(GameObject) => new GameObject("dirty"),
        var t when t == typeof(GameObject[]) => new[] { new GameObject("dirty") },
        var t when t == typeof(Component) => new GameObject("dirty").AddComponent<Camera>(),
        var t when typeof(Component).IsAssignableFrom(t) && !t.IsAbstract =>
            new GameObject("dirty").AddComponent((Component)Activator.CreateInstance(t)!),
        var t when t == typeof(Sprite) => new Sprite(new Texture(1, 1)),
        var t when t == typeof(object) => new object(),
        var t when t == typeof(EightBall.Game.Backend.BalanceSync) => new EightBall.Game.Backend.BalanceSync(),
        var t => throw new InvalidOperationException($"No dirty value for {f.Name} of {t}"),
    };
}
