namespace EightBall.Game.Core;

/// <summary>What kind of build is running: a development build offers the developer's shortcuts.</summary>
public static class BuildInfo
{
#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif
}
