using System.Numerics;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>What the desktop's controls make of the controllers, as the system's controller reader sees it.</summary>
public class ControllerMappingTests
{
    [Theory]
    [InlineData(0f, false, 0f, false)]
    [InlineData(0.4f, false, 0.4f, false)]   // a gamepad trigger half pulled: its value, no press
    [InlineData(0.8f, true, 0.8f, true)]     // pulled past the press point
    [InlineData(0f, true, 1f, true)]         // the mouse button pulls all the way
    public void The_right_trigger_reads_its_pull_and_its_press(float pull, bool held, float value, bool pressed)
    {
        using var s = new Session();
        s.Idle(12);
        s.Step(DeskInput.Idle with { Triggers = new Vector2(0, pull), Held = held ? Control.RightTrigger : Control.None });
        var reader = s.Driver.Built.Reader;
        Assert.Equal((value, pressed), (reader.R_Trigger, reader.R_TriggerButton));
        Assert.Equal(0f, reader.L_Trigger);
    }
}
