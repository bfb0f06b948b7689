using System.Reflection;

namespace Emberlap.Platform;

/// <summary>
/// The game's version, as set once for the whole solution in Directory.Build.props. Everything that
/// names a version (the command line, the log, files the game writes) reads it from here, so a
/// release changes one line.
/// </summary>
public static class ProductVersion
{
    /// <summary>The version number, e.g. "1.0.0".</summary>
    public static string Text { get; } = Read();

    /// <summary>The program's name and version as one line prints it: "emberlap 1.0.0".</summary>
    public static string NameAndVersion => "emberlap " + Text;

    private static string Read()
    {
        var assembly = typeof(ProductVersion).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // A build that adds its commit ("1.0.0+abc123") still names the release number alone.
            int plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
