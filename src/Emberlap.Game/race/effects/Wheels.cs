namespace Emberlap.Game.Race.Effects;

/// <summary>A slow sinusoidal yaw wobble of a model part (the floating scenery sways with it).</summary>
public sealed class Wheels : Component
{
    /// <summary>Largest swing, degrees.</summary>
    public float _Angle = 10f;

    /// <summary>Seconds per radian of the wobble's phase.</summary>
    public float _Period = 1f;

    /// <summary>Seconds elapsed.</summary>
    public float _Time;

    protected override void Update()
    {
        _Time += Time.DeltaTime;
        float yaw = MathF.Sin(_Time / _Period) * _Angle;
        Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
    }
}
