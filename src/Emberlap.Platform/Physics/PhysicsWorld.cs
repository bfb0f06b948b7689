namespace Emberlap.Platform.Physics;

/// <summary>The scene's physics world; stepped once per simulation step by the host.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal void Step(float seconds, Scene scene) { }

    public void Dispose() { }
}
