namespace Emberlap.Desktop.Launch;

/// <summary>The platform services of one launch, bound to a profile folder; disposing closes the stores and the log.</summary>
public sealed class OpenProfile(PlatformServices services, IDisposable? owner) : IDisposable
{
    public PlatformServices Services { get; } = services;

    public void Dispose() => owner?.Dispose();
}
