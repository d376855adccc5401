using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Widgets;

/// <summary>
/// The memo of an area, angle or diameter widget goes to the length widget that stands for the figure, since
/// only the length widgets' records are saved.
/// </summary>
static class MemoHandOver
{
    public static void Toss(Node? parentGo, TextLabel? memoText, DebugLog log)
    {
        if (!parentGo.Exists()) return;
        var text = memoText?.text ?? "";
        var rd = parentGo!.GetComponent<ReferenceData>();
        if (rd != null) rd.memo = text;
        log.Write("KV:memo=" + text);
    }
}
