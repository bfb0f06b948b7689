/*
 * Builds a callback that checks an address, hands it to the operating system's opener, and logs a
 * refusal or failed start as a warning.
 */
using System.Diagnostics;

namespace Emberlap.Desktop.Launch;

/// <summary>Opens web pages in the user's browser. Only http and https addresses are passed on, never to a shell.</summary>
public static class SystemBrowser
{
    /// <summary>
    /// Uri lower-cases the scheme, so HTTP passes too; relative or malformed text gives false.
    /// </summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The log is looked up only when a warning is due; a null one drops it.
    /// </summary>
    public static Action<string> Opener(Func<ILog?> log) => url =>
    {
        if (!IsWebAddress(url))
        {
            log()?.Warning($"not opened: '{url}' is not a web address");
            return;
        }
        try
        {
            // Windows needs shell execution to start an address, which is not an executable.
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) start.ArgumentList.Add(url);
            // Disposing releases the process handle; the browser keeps running.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log()?.Warning($"the browser could not be started for {url}: {e.Message}");
        }
    };
}
