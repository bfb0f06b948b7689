/*
 * Update accumulates the two timings each frame, and LateUpdate then writes them out as three
 * lines of overlay text.
 */
using Emberlap.Game.Race.Flow;
using Emberlap.Platform.Rendering;

namespace Emberlap.Game.Race.Startup;

/// <summary>A development overlay: smoothed frame time and rate, play time, and the ad charge time.</summary>
public sealed class FPSDisplay : Component
{
    public float deltaTime;
    public float currentTime;

    protected override void Update()
    {
        // Moves a tenth of the way towards the newest frame time: from 0.020, a 0.030 frame gives
        // 0.021.
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        currentTime += Time.UnscaledDeltaTime;
    }

    protected override void LateUpdate()
    {
        int h = Scene.Screen.Height;
        float size = h / 25f;
        var overlay = Scene.Render.Overlay;
        float ms = deltaTime * 1000f;
        float fps = deltaTime > 0 ? 1f / deltaTime : 0f;
        overlay.Add(string.Format("{0:0.0} ms ({1:0.} fps  )", ms, fps), 0, 0, size, Color.White);
        int total = (int)currentTime;
        // A total of 3725 seconds reads 1 h 2 m 5 sec.
        overlay.Add("Play Time " + total / 3600 + " h " + total / 60 % 60 + " m " + total % 60 + " sec", 0, 20, size, Color.White);
        // Existing never creates a race manager; without one the line shows zero.
        int ad = (int)(StagePlayManager.Existing?.kAdChargeTime ?? 0f);
        overlay.Add("AD Time " + ad / 60 + " m " + ad % 60 + " sec", 0, 40, size, Color.White);
    }
}
