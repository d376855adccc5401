using RoomRuler.Platform;

namespace RoomRuler.UI;

/// <summary>Places the free-standing menu in front of the viewer when it is enabled.</summary>
public sealed class OnEnablePosition : Component
{
}
