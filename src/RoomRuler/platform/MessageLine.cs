namespace RoomRuler.Platform;

/// <summary>
/// The short message the user sees above the status line: what just happened (saved, loaded, refused, failed).
/// Each message shows for a few seconds of the scene's clock; a newer one replaces it.
/// </summary>
public sealed class MessageLine(Clock clock)
{
    /// <summary>How long a message stays, in seconds.</summary>
    public const double Shown = 3;

    string? text;
    double until;

    /// <summary>Shows the text from now on, for <see cref="Shown"/> seconds.</summary>
    public void Say(string message)
    {
        text = message;
        until = clock.Time + Shown;
    }

    /// <summary>The message in view, or null once it has gone.</summary>
    public string? Current => text != null && clock.Time < until ? text : null;
}
