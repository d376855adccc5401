using System.Globalization;
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>The boundary frame: tracking space re-expressed about the play-area diagonal, so a recentre can be undone.</summary>
public sealed partial class Calibration
{
    static readonly Rgba BoundaryLineColor = new(1f, 0.2f, 0.2f, 1f);

    public float boundaryAngle;
    public Vector3 boundaryCenter;
    public Vector3[] ArrV3OB = Array.Empty<Vector3>();

    /// <summary>The midpoint of the diagonal from the first boundary point to the farthest one; sets its heading.</summary>
    public Vector3 GetBoundaryCenter()
    {
        var points = Scene.Xr.BoundaryPoints;
        if (points.Count == 0)
            // Without a boundary there is no frame to keep: tracking space is taken as it is.
            Log.Write("KV: no boundary point, tracking space used as the boundary frame");
        (var centre, boundaryAngle) = BoundaryFrame(points);
        return centre;
    }

    /// <summary>
    /// The centre of the diagonal from the first point to the farthest one (the first of equally far points), and
    /// its heading in degrees from +z toward +x, in [0, 360). No points give the origin and 0.
    /// </summary>
    public static (Vector3 Centre, float Angle) BoundaryFrame(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0) return (Vector3.Zero, 0);
        var p0 = points[0];
        var farthest = Vector3.Zero;
        float best = 0;
        foreach (var p in points)
        {
            float d = Vector3.Distance(p0, p);
            if (best < d)
            {
                best = d;
                farthest = p;
            }
        }
        double a = (Math.Atan2(1, 0) - Math.Atan2(farthest.Z - p0.Z, farthest.X - p0.X)) * 57.29577951308232;
        if (a < 0) a += 360;
        return ((p0 + farthest) / 2, (float)a);
    }

    /// <summary>Puts GlobalOffset so that a tracking point t lands at Ry(−angle)(t − centre).</summary>
    public void BoundaryOffset()
    {
        Log.Write("KV: BoundaryOffset");
        ArrV3OB = Scene.Xr.BoundaryPoints.ToArray();
        boundaryCenter = GetBoundaryCenter();
        GlobalOffset!.LocalPosition = -boundaryCenter;
        GlobalOffset.Rotation = Quaternion.Identity;
        GlobalOffset.RotateAround(Vector3.Zero, Vector3.UnitY, -boundaryAngle);
    }

    /// <summary>Shows the boundary for a moment, and its outline where the calibration puts it.</summary>
    public void DrawBoundary()
    {
        ArrV3OB = Scene.Xr.BoundaryPoints.ToArray();
        Scene.Xr.BoundaryVisible = true;
        Invoke(nameof(BoundaryOff), 0.2f);
        boundaryCenter = GetBoundaryCenter();
        for (int i = 1; i < ArrV3OB.Length; i++)
            DrawLine(PointCalc(ArrV3OB[i - 1]), PointCalc(ArrV3OB[i]), BoundaryLineColor, 2f);
        RefPointHide(2);
        Log.Write("KV:DrawBoundary()");
    }

    public void BoundaryOff()
    {
        Scene.Xr.BoundaryVisible = false;
        Log.Write("KV: BoundaryOff");
    }

    /// <summary>After a recentre (or a load that brings its own calibration): the frame and the calibration again.</summary>
    public void onRecentered()
    {
        ReLoadAll();
        Log.Write("KV:onRecentered()");
        ShowDebugInfo();
    }

    public void ShowDebugInfo()
    {
        var c = CamOffset!;
        Log.Write("KV:CO=" + V(c.Position) + " " + V(Node.EulerAngles(c.Rotation)) + " GO=" + V(GlobalOffset!.Position)
                  + "  BA=" + boundaryAngle.ToString(CultureInfo.InvariantCulture)
                  + "  OPA=" + V(OriginalPointObjA!.Position) + " OPA=" + V(OriginalPointObjB!.Position)
                  + " sA=" + V(SpaceCalibrationPointA) + " sB=" + V(SpaceCalibrationPointB));
    }

    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
