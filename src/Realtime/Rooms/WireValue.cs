namespace EightBall.Realtime.Rooms;

/// <summary>
/// One value on the wire: a 32-bit integer, a boolean, a text, a 3-vector, a rotation or an array of
/// 3-vectors (the floats flattened, three or four per vector). <see cref="IsWellFormed"/> tells a value
/// that holds together from one that does not.
/// </summary>
public sealed record WireValue(WireKind Kind, int Int = 0, bool Bool = false, string? Text = null, float[]? Floats = null)
{
    public static WireValue Of(int value) => new(WireKind.Int, Int: value);
    public static WireValue Of(bool value) => new(WireKind.Bool, Bool: value);
    public static WireValue Of(string value) => new(WireKind.Text, Text: value);

    /// <summary>The kind is known, the floats fit the kind, every float is finite and texts and arrays stay within bounds.</summary>
    public bool IsWellFormed(out string reason)
    {
        reason = "";
        switch (Kind)
        {
            case WireKind.Int:
            case WireKind.Bool:
                return true;
            case WireKind.Text:
                if (Text is null) reason = "a text without its text";
                else if (Text.Length > RealtimeProtocol.MaxText) reason = $"a text of {Text.Length} characters";
                return reason.Length == 0;
            case WireKind.Vector:
                return FloatsFit(3, 3, out reason);
            case WireKind.Rotation:
                return FloatsFit(4, 4, out reason);
            case WireKind.Vectors:
                return FloatsFit(0, 3 * RealtimeProtocol.MaxVectors, out reason) && FloatsMultipleOfThree(out reason);
            default:
                reason = $"an unknown kind {(int)Kind}";
                return false;
        }
    }

    private bool FloatsFit(int min, int max, out string reason)
    {
        reason = "";
        if (Floats is null) reason = "no numbers";
        else if (Floats.Length < min || Floats.Length > max) reason = $"{Floats.Length} numbers for a {Kind}";
        else if (Array.Exists(Floats, f => !float.IsFinite(f))) reason = "a number that is not finite";
        return reason.Length == 0;
    }

    private bool FloatsMultipleOfThree(out string reason)
    {
        reason = Floats!.Length % 3 == 0 ? "" : $"{Floats.Length} numbers, not whole 3-vectors";
        return reason.Length == 0;
    }
}
