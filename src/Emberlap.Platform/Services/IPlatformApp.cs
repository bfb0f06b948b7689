namespace Emberlap.Platform.Services;

/// <summary>What the operating system offers the app: quitting, opening a web page, the tracking permission.</summary>
public interface IPlatformApp
{
    void Quit();
    void OpenUrl(string url);
    bool IsTrackingAuthorized { get; }
}

/// <summary>The desktop's platform services: quitting ends the host's loop; URLs go to the system browser when asked to.</summary>
public sealed class DesktopPlatformApp(Action<string>? openUrl = null) : IPlatformApp
{
    private readonly List<string> _opened = new();

    public bool QuitRequested { get; private set; }
    public IReadOnlyList<string> OpenedUrls => _opened;
    public bool IsTrackingAuthorized => true;

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        _opened.Add(url);
        openUrl?.Invoke(url);
    }
}
