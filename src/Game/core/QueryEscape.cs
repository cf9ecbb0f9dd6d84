using System.Text;

namespace EightBall.Game.Core;

/// <summary>
/// How the game escapes a value it puts in the query of a link it opens outside itself (payment pages,
/// the support chat): UTF-8 bytes, a space as "+", every byte but the unreserved letters, digits and
/// "-", "_", ".", "~" as "%" and two lowercase hexadecimal digits.
/// </summary>
public static class QueryEscape
{
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var text = new StringBuilder(value.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b == ' ') text.Append('+');
            else if (IsUnreserved(b)) text.Append((char)b);
            else text.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static bool IsUnreserved(byte b) =>
        b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
            or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~';
}
