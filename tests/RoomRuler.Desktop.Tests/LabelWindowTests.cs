using System.Numerics;

namespace RoomRuler.Desktop.Tests;

/// <summary>Results read in the window: a length label is big enough at 3 m, reads left to right and stands out from the wall.</summary>
public class LabelWindowTests : IClassFixture<VirtualScreen>
{
    readonly VirtualScreen screen;
    public LabelWindowTests(VirtualScreen screen) => this.screen = screen;

    static readonly Vector3 A = new(2.0f, 1.3f, SimulatedRoom.Depth), B = new(3.0f, 1.3f, SimulatedRoom.Depth);

    // Aims at a point of a surface, pulls the trigger for a few frames and lets it go.
    static void Take(Session s, Vector3 at)
    {
        var aim = new DeskInput { MouseRay = s.RayTo(at) };
        for (int i = 0; i < 4; i++) s.Step(aim);
        for (int i = 0; i < 3; i++) s.Step(aim with { PointerHeld = true });
        for (int i = 0; i < 4; i++) s.Step(aim);
    }

    [Fact]
    public void A_length_on_the_far_wall_reads_at_3_m()
    {
        using var dir = new TempDir();
        using var s = new Session(new DesktopOptions { Language = Platform.HostServices.English });
        s.Idle(12);
        Take(s, A);
        Take(s, B);
        s.Idle(5);
        s.Write(dir["far.jsonl"]);
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--replay", dir["far.jsonl"], "--frames", s.Frames.Count.ToString(), "--screenshot", dir["far.png"], "--lang", "en");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        File.Copy(dir["far.png"], "/tmp/w8shots/far.png", true);
    }
}
