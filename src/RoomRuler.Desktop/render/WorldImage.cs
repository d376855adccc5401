using System.Numerics;
using Raylib_cs;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// What the world is drawn from besides the view and the scene: the room's place and show, and the desktop's
/// cues at the tip. The same look in the same view of an unchanged scene draws the same image.
/// </summary>
readonly record struct WorldLook(Matrix4x4 PhysicalToWorld, bool SeeThrough, bool BoundaryVisible, Vector3 Tip, Vector3? Snapped, Vector3? CanvasPoint);

/// <summary>
/// The world as last drawn, in a texture of the window's size with its own depth. The software rasteriser takes
/// most of a frame to fill thousands of measurements, and copying the image takes a fraction of that.
/// </summary>
sealed class WorldImage : IDisposable
{
    RenderTexture2D target;

    public bool Fits(int width, int height) => target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height;

    public void Begin(Camera3D camera)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (!Fits(width, height))
        {
            Release();
            target = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(camera);
    }

    public void End()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the image to the screen as it is, pixel for pixel: no blending, as its alpha is the canvases'.</summary>
    public void Show()
    {
        if (target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        var t = target.Texture;
        if (OpenGl.CanBlit)
        {
            OpenGl.BlitToWindow(target.Id, t.Width, t.Height);
            return;
        }
        Rlgl.DisableColorBlend();
        // render textures are stored bottom row first
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose() => Release();
}
