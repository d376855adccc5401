using System.Numerics;
using Raylib_cs;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// What the world is drawn from besides the view and the scene: the room's place and show, and the desktop's
/// cues at the tip. The same look in the same view of an unchanged scene draws the same image.
/// </summary>
readonly record struct WorldLook(Matrix4x4 PhysicalToWorld, bool SeeThrough, bool BoundaryVisible, Vector3 Tip, Vector3? Snapped, Vector3? CanvasPoint)
{
    /// <summary>The look without the cues, which are drawn over the shapes with the canvases.</summary>
    public WorldLook Shapes => this with { Tip = default, Snapped = null, CanvasPoint = null };
}

/// <summary>How much of the world image a frame draws again.</summary>
enum WorldRedraw { None, Over, All }

/// <summary>
/// The world as last drawn, in a texture of the window's size with its own depth. The software rasteriser takes
/// most of a frame to fill thousands of measurements, and copying the image takes a fraction of that. The shapes
/// (room, strips, markers, fills) are kept in an image of their own, so that when only what lies over them (the
/// canvases and the cues) changed, as while labels fade, they are copied with their depth instead of drawn.
/// </summary>
sealed class WorldImage : IDisposable
{
    RenderTexture2D world, shapes;

    /// <summary>Whether what lies over the shapes can be drawn again alone: the GL library can copy framebuffers.</summary>
    public static bool KeepsShapes => OpenGl.CanBlit;

    public bool Fits(int width, int height) => Fits(world, width, height) && (!KeepsShapes || Fits(shapes, width, height));

    static bool Fits(in RenderTexture2D t, int width, int height) => t.Id != 0 && t.Texture.Width == width && t.Texture.Height == height;

    /// <summary>Starts drawing the shapes afresh: BeginMode3D with the camera, into a cleared image.</summary>
    public void BeginShapes(Camera3D camera)
    {
        ref var target = ref KeepsShapes ? ref shapes : ref world;
        Ready(ref target);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(camera);
    }

    /// <summary>Goes on drawing the shapes where the last BeginShapes left them, with their depth.</summary>
    public void GoOnShapes(Camera3D camera)
    {
        Raylib.BeginTextureMode(KeepsShapes ? shapes : world);
        Raylib.BeginMode3D(camera);
    }

    public void EndShapes()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Starts drawing over the shapes as last drawn, with their depth: BeginMode3D with the camera.</summary>
    public void BeginOver(Camera3D camera)
    {
        Ready(ref world);
        if (KeepsShapes)
        {
            Rlgl.DrawRenderBatchActive();
            OpenGl.Blit(shapes.Id, world.Id, world.Texture.Width, world.Texture.Height, depth: true);
        }
        Raylib.BeginTextureMode(world);
        Raylib.BeginMode3D(camera);
    }

    public void EndOver()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the image to the screen as it is, pixel for pixel: no blending, as its alpha is the canvases'.</summary>
    public void Show()
    {
        if (world.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        var t = world.Texture;
        if (OpenGl.CanBlit)
        {
            OpenGl.Blit(world.Id, 0, t.Width, t.Height, depth: false);
            return;
        }
        Rlgl.DisableColorBlend();
        // render textures are stored bottom row first
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // a texture of the window's size
    static void Ready(ref RenderTexture2D target)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (Fits(target, width, height)) return;
        Release(ref target);
        target = Raylib.LoadRenderTexture(width, height);
    }

    static void Release(ref RenderTexture2D target)
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }

    public void Dispose()
    {
        Release(ref world);
        Release(ref shapes);
    }
}
