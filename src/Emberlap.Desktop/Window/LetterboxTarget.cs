using System.Numerics;
using Raylib_cs;

namespace Emberlap.Desktop.Window;

/// <summary>
/// Draws a frame into the letterbox: straight to the window when the window has the picture's shape,
/// otherwise into an off-screen picture of the letterbox's size that is then put between black bars,
/// so the scene and the interface draw as if the window were exactly portrait.
/// </summary>
internal sealed class LetterboxTarget : IDisposable
{
    private RenderTexture2D _texture;
    private bool _hasTexture;
    private Letterbox _box;

    /// <summary>Starts the frame's drawing; everything until <see cref="End"/> draws into the letterbox.</summary>
    public void Begin(Letterbox box)
    {
        _box = box;
        Raylib.BeginDrawing();
        if (box.Whole) return;
        if (!_hasTexture || _texture.Texture.Width != box.Width || _texture.Texture.Height != box.Height)
        {
            Release();
            _texture = Raylib.LoadRenderTexture(box.Width, box.Height);
            _hasTexture = true;
        }
        Raylib.BeginTextureMode(_texture);
    }

    /// <summary>Draws into the letterbox again after a pass drew into a picture of its own (raylib keeps one target at a time).</summary>
    public void Resume()
    {
        if (!_box.Whole) Raylib.BeginTextureMode(_texture);
    }

    /// <summary>Puts the off-screen picture in the window between the bars (the frame is not shown yet).</summary>
    public void End()
    {
        if (_box.Whole) return;
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Color.Black);
        // Render textures are stored bottom-up. The picture is copied, not blended: translucent widgets
        // leave an alpha below 1 in it, which blended over the bars darkened them.
        var source = new Rectangle(0, 0, _box.Width, -_box.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_texture.Texture, source, new Vector2(_box.X, _box.Y), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (!_hasTexture) return;
        Raylib.UnloadRenderTexture(_texture);
        _hasTexture = false;
    }

    public void Dispose() => Release();
}
