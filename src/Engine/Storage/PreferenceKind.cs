namespace EightBall.Engine.Storage;

/// <summary>The type a stored value keeps; a read of another type yields the reader's default.</summary>
public enum PreferenceKind
{
    Text,
    Int,
    Float,

    /// <summary>Text kept only in encrypted form.</summary>
    Protected,
}
