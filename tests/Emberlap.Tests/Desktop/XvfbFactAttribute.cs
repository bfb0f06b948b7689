namespace Emberlap.Tests.Desktop;

/// <summary>A test that needs a real window: skipped, saying why, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.RunPath == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); the window test needs it";
    }
}

internal static class Xvfb
{
    public static string? RunPath { get; } = Find("xvfb-run");

    public static bool Has(string program) => Find(program) != null;

    private static int _handedOut;

    /// <summary>
    /// The arguments that give a session a virtual screen of its own. xvfb-run's own choice (-a) looks for
    /// a free number and starts the server later, so sessions started at once (the window test classes run
    /// in parallel) can pick the same one and one game ends up on the other's screen, which goes away under
    /// it. Numbers handed out here never repeat within the run and are spread by process id across runs; a
    /// number taken anyway makes xvfb-run fail at once rather than share.
    /// </summary>
    public static string[] ServerArguments()
    {
        for (int tries = 0; tries < 64; tries++)
        {
            int n = 200 + Environment.ProcessId % 300 * 64 + Interlocked.Increment(ref _handedOut) % 64;
            if (!File.Exists($"/tmp/.X{n}-lock")) return ["-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        }
        return ["-a"];
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0)
            .Select(d => Path.Combine(d, program))
            .FirstOrDefault(File.Exists);
}
