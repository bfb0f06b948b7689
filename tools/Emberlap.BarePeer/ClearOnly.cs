/*
 * Times a nearly empty raylib window by handing Program.Measure a callback that clears and draws
 * one number, then prints the rate.
 */
using Raylib_cs;

namespace Emberlap.BarePeer;

/// <summary>The ceiling: a window that each frame only clears and draws its frame counter.</summary>
internal static class ClearOnly
{
    public static int Run(int width, int height, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Emberlap bare peer (clear only)");
        // Zero lifts raylib's frame cap, which would otherwise limit the measured rate.
        Raylib.SetTargetFPS(0);
        var background = new Color(90, 140, 200, 255);
        double fps = Program.Measure(frames, frame =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.DrawText(frame.ToString(), 20, 20, 28, Color.Black);
            Raylib.EndDrawing();
        });
        // Printed before CloseWindow, because the render size is read from the open window.
        Console.WriteLine($"bare clear-only: {frames} frames at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, {Program.F(fps)} frames per second after the first {Program.WarmUpFrames}");
        Raylib.CloseWindow();
        return 0;
    }
}
