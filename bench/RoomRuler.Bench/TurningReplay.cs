using System.Numerics;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Bench;

/// <summary>
/// Writes a replay whose head turns to a new view every 4 s, for the window's memory run: a new place in front
/// of the widget demonstration and a new heading, turned to over half a second and then held, so that the labels
/// are placed and painted again at new sizes. The views come from a fixed seed, so every run sees the same ones.
/// </summary>
public static class TurningReplay
{
    const int FramesPerView = 240, TurnFrames = 30;

    public static void Write(string path, double minutes)
    {
        var rng = new Random(18);
        (Vector3 At, float Yaw, float Pitch) View() => (
            new Vector3(Next(rng, 0.8f, 4.2f), Next(rng, 1.1f, 1.9f), Next(rng, 0.2f, 1.9f)),
            Next(rng, -70, 70) * MathF.PI / 180, Next(rng, -20, 15) * MathF.PI / 180);
        var from = (At: new Vector3(2.5f, 1.6f, 0.8f), Yaw: 0f, Pitch: 0f);
        var to = from;
        int frames = (int)(minutes * 3600);
        using var file = new StreamWriter(path);
        for (int i = 0; i < frames; i++)
        {
            int t = i % FramesPerView;
            if (t == 0) (from, to) = (to, View());
            float k = MathF.Min(1, t / (float)TurnFrames);
            k = k * k * (3 - 2 * k);
            var at = Vector3.Lerp(from.At, to.At, k);
            var turn = Quaternion.CreateFromYawPitchRoll(from.Yaw + (to.Yaw - from.Yaw) * k, -(from.Pitch + (to.Pitch - from.Pitch) * k), 0);
            var frame = new XrFrame
            {
                Dt = 1 / 60f,
                Head = PoseData.From(at, turn),
                Left = PoseData.From(at + new Vector3(-0.22f, -0.35f, 0.38f), Quaternion.Identity),
                Right = PoseData.From(at + new Vector3(0.22f, -0.35f, 0.38f), Quaternion.Identity),
                Pointer = new PointerData { Origin = [at.X, at.Y, at.Z], Direction = ToArray(Vector3.Transform(Vector3.UnitZ, turn)) },
            };
            file.WriteLine(XrFrameFile.ToLine(frame));
        }
        Console.WriteLine($"{path}: {frames} frames, a new view every {FramesPerView / 60} s");
    }

    static float Next(Random rng, float least, float most) => least + (float)rng.NextDouble() * (most - least);

    static float[] ToArray(Vector3 v) => [v.X, v.Y, v.Z];
}
