using System.Globalization;

namespace EightBall.Services.Backend;

/// <summary>Timestamps as the backend stores them: UTC, round-trip text.</summary>
internal static class Clock
{
    public static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}
