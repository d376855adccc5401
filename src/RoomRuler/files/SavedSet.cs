using System.Globalization;
using RoomRuler.Measure;

namespace RoomRuler.Files;

/// <summary>A set just saved, as the files written beside its .bin see it; taken on the main thread, read on the worker.</summary>
public sealed record SavedSet(string BinPath, MeasurementList List, int Unit, DateTime Date, CultureInfo Culture, bool Korean);
