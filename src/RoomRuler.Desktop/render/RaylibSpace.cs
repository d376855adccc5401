using System.Numerics;
using RoomRuler.Platform;
using Color = Raylib_cs.Color;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// The one place where engine space meets raylib space. The engine is left-handed (+x right, +y up, +z forward);
/// raylib is right-handed, so every point and direction is mirrored in x on the way in and out.
/// </summary>
static class RaylibSpace
{
    public static Vector3 ToRaylib(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    public static Vector3 ToEngine(Vector3 raylib) => new(-raylib.X, raylib.Y, raylib.Z);

    public static Color ToColor(Rgba c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255), 0, 255));
}
