using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.UI;

/// <summary>
/// The start-up disclaimer: it glides after a point in front of the user and faces them, keeps the lasers on,
/// the menu closed and the room clear of measurements until the user dismisses it.
/// </summary>
public sealed class EnableLasers : Component
{
    public const string EnglishDisclaimer = "DISCLAIMER\r\n\r\nThis app is for approximations only.\r\nThough this app is very precise, please\r\nuse real world tools if you need exact\r\nmeasurements";

    public Node? leftLaser, rightLaser, RLaser, LLaser;
    public ControllerInput? m_ControllerInput;
    public Node? CanvasPos, Camera;
    public float smoothSpeed = 0.2f;
    public TextLabel? msg;

    protected internal override void Start()
    {
        Lasers(true);
        if (!Scene.Host.IsKorean) msg!.text = EnglishDisclaimer;
        Node.SetParent(null, true);
    }

    protected internal override void Update()
    {
        SmoothFollow();
        var c = m_ControllerInput!;
        if (c.menuEnable) c.MenuToggle();
        Lasers(true);
        // cleared as the menu's clear-all does, so no count or running total outlives its widgets
        if (c.cylinders.Count > 0) c.AllClear();
    }

    protected internal override void OnEnable() => Lasers(true);
    protected internal override void OnDisable() => Lasers(false);

    /// <summary>Moves part of the way to the anchor and turns to the camera; slower while the user looks at it.</summary>
    public void SmoothFollow()
    {
        float t = Math.Clamp(smoothSpeed, 0, 1);
        Node.Position += (CanvasPos!.Position - Node.Position) * t;
        Node.LookAt(Camera!.Position);
        var forward = Node.Forward;
        var gaze = Camera.Forward;
        float product = forward.Length() * gaze.Length();
        float a = product < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(forward, gaze) / product, -1, 1)) * 57.29578f;
        if (a > 150)
        {
            if (smoothSpeed > 0.001f) smoothSpeed -= 0.001f;
            return;
        }
        if (smoothSpeed < 0.5f) smoothSpeed += 0.001f;
    }

    void Lasers(bool on)
    {
        leftLaser?.SetActive(on);
        rightLaser?.SetActive(on);
    }
}
