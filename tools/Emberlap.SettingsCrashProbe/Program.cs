using Emberlap.Platform.Config;
using Emberlap.Platform.Profile;
using Emberlap.Platform.Services;

namespace Emberlap.SettingsCrashProbe;

/// <summary>
/// Writes settings in a loop on a profile and prints each number once the write has returned, until it is
/// killed: `SettingsCrashProbe PROFILE FIRST`. Each round sets the plain and the protected "k" to the
/// round's number and a plain text "s" to "v" + number. It stops by itself after a minute, so a probe whose
/// parent died does not run on.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var first))
        {
            Console.Error.WriteLine("usage: SettingsCrashProbe PROFILE FIRST");
            return 2;
        }
        using var session = ProfileServices.Open(args[0], DeploymentConfig.Defaults(), logToStderr: true);
        var services = session.Services;
        var stdout = Console.Out;
        var deadline = DateTime.UtcNow.AddMinutes(1);
        for (int i = first; DateTime.UtcNow < deadline; i++)
        {
            services.Settings.SetInt("k", i);
            services.SecureSettings.SetInt("k", i);
            services.Settings.SetString("s", "v" + i);
            stdout.WriteLine(i);
            stdout.Flush();
        }
        return 0;
    }
}
