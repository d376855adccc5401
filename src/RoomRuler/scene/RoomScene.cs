using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Platform.XR;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.SceneSetup;

/// <summary>The built scene: the components and the nodes that the desktop and the tests drive or look at.</summary>
public sealed class RoomScene
{
    public required Scene Scene { get; init; }
    public required SimulatedXr Xr { get; init; }
    public required ControllerInput Controller { get; init; }
    public required PICO4ControllerInput Reader { get; init; }
    public required Calibration Calibration { get; init; }
    public required FileManager FileManager { get; init; }
    public required UI.EnableLasers Disclaimer { get; init; }
    /// <summary>The questions the system asks before it does what cannot be taken back.</summary>
    public required UI.Prompt Prompt { get; init; }

    /// <summary>Rig node moved by the calibration; GlobalOffset below it, then the tracking origin.</summary>
    public required Node CamOffset { get; init; }
    public required Node GlobalOffset { get; init; }
    public required Node TrackingOrigin { get; init; }
    public required Node Camera { get; init; }
    public required Node LeftControllerNode { get; init; }
    public required Node RightControllerNode { get; init; }
    /// <summary>The right controller's measuring point (the controller's `rightController`).</summary>
    public required Node MeasuringPoint { get; init; }
    public required Node CaliPoint { get; init; }
    public required Node MenuCanvas { get; init; }
    public required Slider AlphaSlider { get; init; }
    public required Slider TimeClickSlider { get; init; }
    public required Slider DistanceClickSlider { get; init; }
}
