using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;

namespace RoomRuler.Bench;

/// <summary>The real scene, started, with the disclaimer put away: while it is up it clears every measurement.</summary>
static class BenchScene
{
    public static RoomScene Start(int frames)
    {
        var room = SceneBuilder.Build(new Scene(), new SimulatedXr());
        room.Disclaimer.Node.SetActive(false);
        for (int i = 0; i < frames; i++) room.Scene.Step(1 / 60f);
        return room;
    }
}
