using System.Numerics;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>Points on the simulated room's table that the tests aim at.</summary>
static class Table
{
    /// <summary>A centimetre inside a corner of the top (sx, sz = -1 or 1), so the ray lands on the top and the snap pulls it out.</summary>
    public static Vector3 NearCorner(int sx, int sz)
    {
        var t = SimulatedRoom.TableCentre;
        return new(t.X + sx * (SimulatedRoom.TableLength / 2 - 0.01f), t.Y, t.Z + sz * (SimulatedRoom.TableWidth / 2 - 0.01f));
    }
}
