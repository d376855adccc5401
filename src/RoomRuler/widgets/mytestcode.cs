using System.Globalization;
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Widgets;

/// <summary>Demonstration: a plane marker laid into the plane of three nodes.</summary>
#pragma warning disable CS8981 // the name scenes know the component by
public sealed class mytestcode : Component
#pragma warning restore CS8981
{
    public Node? Sphere1, Sphere2, Sphere3;
    public Plane plane;
    public Node? planeGO;
    public bool stopDrawPlane, haveAccessToPlanePoint, rotNow, reRotNow;

    protected internal override void Awake()
    {
        rotNow = reRotNow = false;
        planeGO = Scene.CreateNode("planeGO");
        planeGO.AddComponent<Marker>().Shape = MarkerShape.Plane;
    }

    protected internal override void Update()
    {
        // three spheres on one line (or on one spot) span no plane: the last one stays
        if (PlaneThrough(Sphere1!.Position, Sphere2!.Position, Sphere3!.Position) is { } through) plane = through;
        Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"plane=(normal:({plane.Normal.X:F2}, {plane.Normal.Y:F2}, {plane.Normal.Z:F2}), distance:{plane.D:F2})"));
        if (!stopDrawPlane)
        {
            // the plane shape is a metre across: a tenth of it shows a 10 cm marker
            planeGO!.LocalScale = new Vector3(0.1f);
            var n = plane.Normal;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(n, Vector3.UnitY), -1, 1)) * 180 / MathF.PI;
            var r = angle > 5 ? Vector3.UnitY : Vector3.UnitX;
            planeGO.Rotation = Node.LookRotation(Vector3.Cross(n, r), n);
            planeGO.Position = haveAccessToPlanePoint ? Sphere1.Position : -n * plane.D;
        }
        if (rotNow)
        {
            Node.Rotation = Quaternion.Inverse(planeGO!.Rotation);
            rotNow = false;
        }
        if (reRotNow)
        {
            Node.Rotation = Quaternion.Inverse(Node.Rotation);
            reRotNow = false;
        }
    }

    static Plane? PlaneThrough(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a);
        float length = cross.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return null;
        var n = cross / length;
        return new Plane(n, -Vector3.Dot(n, a));
    }
}
