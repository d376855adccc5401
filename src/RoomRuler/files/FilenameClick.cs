/*
 * Handles pointer events for one row of a file list. Show gives the row its name, and a click
 * hands that name to the file manager without recolouring the row. The selected colour comes from
 * SetSelectedFilename, which sets the flag that the enter and exit handlers check before they
 * paint. A drag picks one pointer at its start and then nudges the vertical scrollbar on each drag
 * event.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Files;

/// <summary>One row of the file list: highlights under the pointer, selects on click, scrolls the list on drag.</summary>
public sealed class FilenameClick : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly Rgba Normal = new(177 / 255f, 221 / 255f, 255 / 255f, 100 / 255f);
    public static readonly Rgba Hover = new(117 / 255f, 251 / 255f, 255 / 255f, 100 / 255f);
    public static readonly Rgba Selected = new(137 / 255f, 255 / 255f, 135 / 255f, 150 / 255f);

    public TextLabel? filename, dateTime;
    /// <summary>The file's own name; the label shows it made safe to read (<see cref="ShownName"/>).</summary>
    public string FileName = "";
    public Image? background;
    public Node? parent;
    public FileManager? fileManager;
    public Scrollbar? ScrollbarVertical, ScrollbarHorizontal;
    public Node? LPointer, RPointer, CurPointer;
    public bool b_Hightlight;

    public void OnPointerEnter(PointerEventData e)
    {
        Log.Write("Mouse Enter");
        // A selected row keeps its colour while the pointer passes over it.
        if (!b_Hightlight) Paint(Hover);
    }

    public void OnPointerExit(PointerEventData e)
    {
        Log.Write("Mouse Exit");
        if (!b_Hightlight) Paint(Normal);
    }

    public void OnPointerDown(PointerEventData e) => Log.Write("Mouse Down: " + e.NodeUnderPointer?.Name);
    public void OnPointerUp(PointerEventData e) => Log.Write("Mouse Up");

    public void OnPointerClick(PointerEventData e)
    {
        Log.Write("Clicked: " + e.NodeUnderPointer?.Name);
        fileManager?.SetFilename(FileName);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        Log.Write("Drag Begin");
        var here = Node.Position;
        float l = LPointer.Exists() ? Vector3.Distance(LPointer!.Position, here) : float.MaxValue;
        float r = RPointer.Exists() ? Vector3.Distance(RPointer!.Position, here) : float.MaxValue;
        // A missing pointer counts as infinitely far, so the other one wins; a tie, or both
        // missing, falls to RPointer.
        CurPointer = l < r ? LPointer : RPointer;
    }

    public void OnDrag(PointerEventData e)
    {
        Log.Write("Dragging");
        if (!CurPointer.Exists() || ScrollbarVertical == null) return;
        float pointerY = CurPointer!.Position.Y, rowY = Node.Position.Y;
        float dy = MathF.Abs(pointerY - rowY);
        Log.Write(dy.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The step is fixed per event, not scaled by distance: a pointer 0.05 above the row lowers
        // the value by 0.01, one 0.0005 above by 0.001.
        float step = dy > 0.001f ? 0.01f : 0.001f;
        if (pointerY > rowY) ScrollbarVertical.Value -= step;
        else if (pointerY < rowY) ScrollbarVertical.Value += step;
    }

    public void OnEndDrag(PointerEventData e) => Log.Write("Drag Ended");

    public void SetSelectedFilename(string str)
    {
        // Compares the raw name, case included, not the label; a row that doesn't match loses its
        // highlight.
        b_Hightlight = FileName == str;
        Paint(b_Hightlight ? Selected : Normal);
    }

    /// <summary>Sets the row's file and shows its name on one line.</summary>
    public void Show(string name)
    {
        // Stored unaltered because clicks and selection use it; only the label gets the readable
        // form.
        FileName = name;
        if (filename != null) filename.text = ShownName.Of(name);
    }

    void Paint(Rgba colour)
    {
        if (background != null) background.Color = colour;
    }
}
