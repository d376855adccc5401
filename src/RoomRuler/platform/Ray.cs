using System.Numerics;

namespace RoomRuler.Platform;

/// <summary>A half-line in world space; Direction need not be of unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + Direction * t;
}
