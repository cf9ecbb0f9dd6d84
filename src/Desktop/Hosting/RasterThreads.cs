using System.Runtime.InteropServices;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// How many threads Mesa's software rasterizer (llvmpipe) draws with. By default it takes one a
/// core, which for a 16:9 picture of this size mostly adds their hand-over: on 15 cores the rolling
/// table took 1.7 cores at 60 fps, on 4 threads 1.4 at the same 60. So the game asks for 4 unless
/// LP_NUM_THREADS is set; the variable only speaks to llvmpipe and a graphics card ignores it.
/// </summary>
public static class RasterThreads
{
    public const string Setting = "LP_NUM_THREADS";
    public const int Default = 4;

    /// <summary>The thread count to set, or null to leave the driver's choice (the player set one).</summary>
    public static int? Choose(string? setting, int cores) =>
        string.IsNullOrWhiteSpace(setting) ? Math.Clamp(cores, 1, Default) : null;

    /// <summary>Sets the variable in the process environment the driver reads, before any GL context exists.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Choose(Environment.GetEnvironmentVariable(Setting), Environment.ProcessorCount) is not { } n) return;
        var value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // the driver reads the C library's environment, which Environment.SetEnvironmentVariable does not reach
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv)) return;
        if (Marshal.GetDelegateForFunctionPointer<SetEnvFn>(setenv)(Setting, value, 0) == 0) Environment.SetEnvironmentVariable(Setting, value);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Ansi)]
    private delegate int SetEnvFn(string name, string value, int overwrite);
}
