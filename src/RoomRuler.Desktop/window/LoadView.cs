using System.Diagnostics;
using Raylib_cs;
using RoomRuler.Desktop.Canvases;
using RoomRuler.Desktop.Render;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Window;

/// <summary>
/// A still view while a load brings its widgets in and after it: the view is not drawn again while they come, and
/// what came is read and painted ahead a few milliseconds a frame (the status line says how far the load is); after
/// the load, what is left is read ahead in what the frame has left, and the view is then drawn again in steps, one a
/// frame, so that no frame reads or draws the whole set at once. A view that moves is drawn at once, as always.
/// </summary>
sealed class LoadView(FrameDriver driver)
{
    const double LoadPaintMilliseconds = 8, LoadAheadMilliseconds = 3, AheadFrameMilliseconds = 30;
    const int MostFramesAhead = 30;
    // the still view is kept while what a load brought is read ahead, for at most so many frames after it
    bool readingAhead;
    int framesAhead;

    /// <summary>
    /// Keeps the world image, reads ahead or draws a step of the redraw for this frame, and says so; false when the
    /// frame draws the world as usual.
    /// </summary>
    public bool Draw(SceneRenderer renderer, Camera3D camera, SceneRig rig, in LabelView labels, in WorldLook look,
        long frameBegan, Action<SceneRig>? drawCues)
    {
        bool loading = driver.Built.FileManager.IsRebuilding;
        if (loading) framesAhead = 0;
        bool still = renderer.MayKeepWorld(look);
        if (loading || !still) redrawStep = RedrawStep.None;
        if ((loading || readingAhead) && still)
        {
            bool left = WorkAhead(renderer, rig, labels, loading, frameBegan);
            // a scene that goes on changing after the load does not keep the view for long
            readingAhead = loading || left && ++framesAhead < MostFramesAhead;
            // then the still view is drawn again in steps
            if (!readingAhead) redrawStep = RedrawStep.Canvases;
            return true;
        }
        if (redrawStep != RedrawStep.None)
        {
            RedrawStill(renderer, camera, labels, look, drawCues, rig);
            return true;
        }
        readingAhead = loading;
        return false;
    }

    // The steps of a still view's redraw after a load, one a frame. Drawn at once, the view of a large set took
    // several frames' time, and the frame that did it was seen as a stutter; meanwhile the last image stays on
    // the screen, and the new one is shown once it is whole.
    enum RedrawStep { None, Canvases, Atlas, Strips, Markers, Shapes, MoreShapes, Over }
    RedrawStep redrawStep;

    void RedrawStill(SceneRenderer renderer, Camera3D camera, in LabelView labels, in WorldLook look, Action<SceneRig>? drawCues, SceneRig rig)
    {
        var scene = driver.Scene;
        switch (redrawStep)
        {
            case RedrawStep.Canvases:
                renderer.PaintCanvases(scene, rig, (float)Raylib.GetTime(), labels, paint: false);
                redrawStep = RedrawStep.Atlas;
                break;
            case RedrawStep.Atlas:
                renderer.FlushCanvases();
                redrawStep = RedrawStep.Strips;
                break;
            case RedrawStep.Strips:
                renderer.PrepareStrips(scene);
                redrawStep = RedrawStep.Markers;
                break;
            case RedrawStep.Markers:
                redrawStep = renderer.Prepare(scene, look) switch
                {
                    WorldRedraw.All => RedrawStep.Shapes,
                    WorldRedraw.Over => RedrawStep.Over,
                    _ => RedrawStep.None,
                };
                break;
            case RedrawStep.Shapes:
                renderer.DrawRoomAndStrips(camera, driver.Room, look.PhysicalToWorld, driver.Xr.SeeThrough, driver.Xr.BoundaryVisible);
                redrawStep = RedrawStep.MoreShapes;
                // without a shapes image of its own, the shapes are drawn into the shown one, which must not be
                // shown half done
                if (!WorldImage.KeepsShapes) goto case RedrawStep.MoreShapes;
                break;
            case RedrawStep.MoreShapes:
                renderer.DrawMarkersAndFills(camera);
                redrawStep = RedrawStep.Over;
                if (!WorldImage.KeepsShapes) goto case RedrawStep.Over;
                break;
            case RedrawStep.Over:
                renderer.BeginOver(camera);
                drawCues?.Invoke(rig);
                renderer.EndWorld();
                redrawStep = RedrawStep.None;
                break;
        }
    }

    // Reads and paints ahead what a load brought, a few milliseconds while it comes in, and after it what the
    // frame has left of its time; true when some is left.
    bool WorkAhead(SceneRenderer renderer, SceneRig rig, in LabelView labels, bool loading, long frameBegan)
    {
        long start = Stopwatch.GetTimestamp();
        double budget = loading ? LoadAheadMilliseconds
            : Math.Max(LoadAheadMilliseconds, AheadFrameMilliseconds - Stopwatch.GetElapsedTime(frameBegan).TotalMilliseconds);
        bool left = renderer.PrepareAhead(driver.Scene, budget);
        double paint = loading ? LoadPaintMilliseconds : budget - Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return renderer.PaintNewCanvases(driver.Scene, rig, (float)Raylib.GetTime(), paint, changed: !loading, labels) | left;
    }
}
