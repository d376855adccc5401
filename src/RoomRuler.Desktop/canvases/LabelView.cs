using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Canvases;

/// <summary>What the label placement of a frame reads beside the view: the set, the pointer's world ray, the frame time and the screen's size.</summary>
readonly record struct LabelView(ControllerInput? Controller, Ray? Pointer, float Dt, int Width, int Height);
