using System.Numerics;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.Desktop.Hud;

/// <summary>
/// The calibration's desktop side: sending and receiving the reference points, which have no menu button, and
/// what the status line says about the calibration.
/// </summary>
static class CalibrationWords
{
    public const string Send = nameof(Calibration.SendBroadcastCalibrationPoints);
    public const string Receive = nameof(Calibration.ReceiveBroadcastCalibrationPoints);

    /// <summary>Runs a sharing word; false for any other word.</summary>
    public static bool Run(Calibration calibration, string word)
    {
        switch (word)
        {
            case Send: calibration.SendBroadcastCalibrationPoints(); return true;
            case Receive: calibration.ReceiveBroadcastCalibrationPoints(); return true;
            default: return false;
        }
    }

    /// <summary>The calibration's state, then the last word of the sender and of the receiver once each has run.</summary>
    public static string Status(Calibration c) =>
        Step(c) + Part("  sender: ", c.SentCaliPointsDebugStr) + Part("  receiver: ", c.ReceivedNewCaliPointsDebugStr);

    static string Part(string name, string said) =>
        said.Length == 0 ? "" : name + (said.Length > 60 ? said[..57] + "..." : said);

    static string Step(Calibration c) => c.Calibration_step switch
    {
        1 or 2 => "calibrating: touch landmark A",
        3 or 4 => "calibrating: touch landmark B",
        11 or 12 => "setting reference A",
        21 or 22 => "setting reference B",
        0 => IsApplied(c) ? "calibrated" : "not calibrated",
        _ => "calibration saved",
    };

    // The rig rests at 0.1 mm above the boundary frame, unturned, until a calibration moves it.
    public static bool IsApplied(Calibration c) =>
        c.CamOffset is { } rig && (Vector3.Distance(rig.Position, new Vector3(0, 0.0001f, 0)) > 1e-6f || rig.Rotation != Quaternion.Identity);
}
