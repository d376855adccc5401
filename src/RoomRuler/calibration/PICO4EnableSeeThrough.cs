using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>
/// Makes the camera's background transparent over the see-through image and switches the see-through on a
/// moment after start, and again at once whenever the application comes back from a pause.
/// </summary>
public sealed class PICO4EnableSeeThrough : Component
{
    public CameraView? mainCamera;
    public float enableSeeThroughAfter = 0.1f;

    // The states asked for by routines still waiting, each with when it is due: delays can differ, so the one
    // that comes due first is the one whose state is set.
    readonly List<(double Due, bool Enable)> pending = new();

    protected internal override void Awake()
    {
        mainCamera ??= Node.GetComponent<CameraView>();
        if (mainCamera == null)
        {
            Log.Write("A camera must be referenced or be part of this game object");
            return;
        }
        Log.Write("ToggleSeeThrough");
        ToggleSeeThrough(true);
        mainCamera.Background = new Rgba(0, 0, 0, 0);
        mainCamera.Clear = ClearMode.SolidColor;
        Scene.Host.PauseChanged += OnPause;
    }

    protected internal override void OnDestroy() => Scene.Host.PauseChanged -= OnPause;

    /// <summary>Waits enableSeeThroughAfter seconds, then sets the runtime's see-through to the state asked for.</summary>
    public void ToggleSeeThrough(bool enable)
    {
        pending.Add((Scene.Clock.Time + enableSeeThroughAfter, enable));
        Invoke(nameof(SetSeeThroughNow), enableSeeThroughAfter);
    }

    void SetSeeThroughNow()
    {
        if (pending.Count == 0) return;
        // the earliest due, and of those the first asked for, as the delayed calls themselves run
        int first = 0;
        for (int i = 1; i < pending.Count; i++)
            if (pending[i].Due < pending[first].Due) first = i;
        bool enable = pending[first].Enable;
        pending.RemoveAt(first);
        Scene.Xr.SeeThrough = enable;
        Log.Write($"See through is set to ({enable})");
    }

    void OnPause(bool paused)
    {
        if (!paused) Scene.Xr.SeeThrough = true;
    }
}
