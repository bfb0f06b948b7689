using Emberlap.Platform.Input;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Effects;

/// <summary>
/// The development free-fly camera (only with --dev): moves in its own axes with the horizontal and
/// vertical axes, climbs with E and sinks with Q, and turns with the mouse while the right button is held.
/// F1 switches between it and the chase camera; switched on, it starts where the chase camera is.
/// </summary>
public sealed class QuendleFlyCamera : Component
{
    public float Speed = 0.05f;
    public Camera? cam;
    public float yValue;

    /// <summary>The view it takes over from when switched on.</summary>
    public Camera? followCamera;

    private float _yaw;
    private float _pitch;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        Time.TargetFrameRate = 500;
        Time.VSync = false;
        var euler = Transform.EulerAngles;
        _yaw = euler.Y;
        _pitch = Wrap(euler.X);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.F1)) Switch(cam is not { Enabled: true });
        if (cam is not { Enabled: true }) return;
        var move = new Vector3(input.GetAxis("Horizontal") * Speed, yValue, input.GetAxis("Vertical") * Speed);
        Transform.Position += Vector3.Transform(move, Transform.Rotation);
        if (input.GetKey(Key.Q)) yValue += Speed * -0.05f;
        else if (input.GetKey(Key.E)) yValue += Speed * 0.05f;
        else yValue *= 0.75f;
        if (input.GetKey(Key.MouseRight))
        {
            _yaw += input.GetAxis("Mouse X");
            _pitch = Math.Clamp(Wrap(_pitch - input.GetAxis("Mouse Y")), -60f, 60f);
            Transform.EulerAngles = new Vector3(_pitch, _yaw, 0);
        }
    }

    public void Switch(bool on)
    {
        if (cam == null) return;
        cam.Enabled = on;
        if (!on || followCamera == null) return;
        var eye = followCamera.Transform;
        Transform.Position = eye.Position;
        Transform.Rotation = eye.Rotation;
        var euler = Transform.EulerAngles;
        _yaw = euler.Y;
        _pitch = Wrap(euler.X);
        cam.FieldOfView = followCamera.FieldOfView;
        cam.FarClip = followCamera.FarClip;
    }

    /// <summary>An angle in degrees taken into −180 … 180.</summary>
    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
