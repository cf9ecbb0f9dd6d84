namespace EightBall.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any printable text, shown as typed.</summary>
    Standard,

    /// <summary>Any printable text, shown as one mask character per character.</summary>
    Password,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, an optional leading minus and one decimal point ('.').</summary>
    DecimalNumber,
}
