using RoomRuler.Platform;

namespace RoomRuler.Measure;

/// <summary>
/// The stored form of one measurement segment. Member names and their order are the file format.
/// </summary>
[Serializable, PlainData]
public sealed class RefData
{
    public int MeasureType;
    public int MeasureMethod1;
    public int MeasureMethod2;
    public float previousDistence;
    public float distence;
    public float initial_x;
    public float initial_y;
    public float initial_z;
    public float final_x;
    public float final_y;
    public float final_z;
    public string? memo;
    public bool isLast;
}
