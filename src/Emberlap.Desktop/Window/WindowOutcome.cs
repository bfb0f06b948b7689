namespace Emberlap.Desktop.Window;

/// <summary>How a window run ended: frames drawn, the measured frame rate, and why a requested screenshot could not be written.</summary>
public sealed record WindowOutcome(long Frames, double FramesPerSecond, string? ScreenshotError);
