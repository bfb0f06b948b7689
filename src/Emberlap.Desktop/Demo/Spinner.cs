namespace Emberlap.Desktop.Demo;

/// <summary>Turns its object about the vertical axis, so a still picture still shows the loop runs.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void Update() => Transform.RotateLocalY(DegreesPerSecond * Time.DeltaTime);
}
