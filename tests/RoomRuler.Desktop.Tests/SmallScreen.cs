namespace RoomRuler.Desktop.Tests;

/// <summary>An Xvfb server with a screen smaller than the window's usual 1280x720.</summary>
public sealed class SmallScreen() : VirtualScreen("960x540");
