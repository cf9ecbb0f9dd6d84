namespace EightBall.Services.Backend;

/// <summary>Route values as the client meant them: the server leaves an encoded "/" (%2F) encoded in the path, so it is decoded here.</summary>
internal static class RouteText
{
    public static string Decoded(string value) => value.Contains('%') ? Uri.UnescapeDataString(value) : value;
}
