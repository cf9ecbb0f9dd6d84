namespace EightBall.Engine.Storage;

/// <summary>One stored value: its kind and its content (for <see cref="PreferenceKind.Protected"/>, the sealed text).</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, string? Text, int Int, float Float)
{
    public static PreferenceValue OfText(string text) => new(PreferenceKind.Text, text, 0, 0f);
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, null, value, 0f);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, null, 0, value);
    public static PreferenceValue OfSealed(string sealedText) => new(PreferenceKind.Protected, sealedText, 0, 0f);
}
