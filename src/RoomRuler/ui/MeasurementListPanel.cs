using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Widgets;

namespace RoomRuler.UI;

/// <summary>
/// The measurement list: one row per measurement in the unit in force, and the totals at its foot. Only the
/// rows that show exist; dragging the list moves which measurements they show. The measurement of a clicked
/// row is chosen and drawn in the highlight colour.
/// </summary>
public sealed class MeasurementListPanel : Component
{
    public static readonly Rgba Highlight = new(1f, 0.15f, 0.85f);
    // On the left of the place panels come up at. Panels are drawn far to near by their centres, so with the menu
    // up the list stands far enough before it that its centre, off to the side, is still the nearer one.
    const float Aside = 0.3f, MenuGap = 0.15f;

    public ControllerInput? controller;
    public Node? anchor;
    public ListRow[] rows = Array.Empty<ListRow>();
    public TextLabel? foot;
    public float rowHeight = 56;
    /// <summary>The measurement the first row shows.</summary>
    public int offset;

    MeasurementList? footFor;
    int footUnit = -1;
    float dragStartY;
    int dragStartOffset;
    readonly List<(Component Part, Rgba Colour)> painted = new();

    public bool Shown => Node.ActiveSelf;

    public void Toggle()
    {
        if (Shown) Hide();
        else Show();
    }

    public void Show()
    {
        if (anchor.Exists())
        {
            Node.SetParent(null, worldPositionStays: true);
            Node.Rotation = anchor!.Rotation;
            bool menuUp = controller is { menuEnable: true };
            Node.Position = PanelPlacement.Anchor(anchor) - anchor.Right * Aside - (menuUp ? anchor.Forward * MenuGap : Vector3.Zero);
        }
        Node.SetActive(true);
        // the rows are clicked with the laser, as the file panels are
        Lasers(true);
        Log.Write("list: shown");
    }

    /// <summary>Puts the list away; the choice goes with it.</summary>
    public void Hide()
    {
        controller?.Choose(null);
        Unpaint();
        Node.SetActive(false);
        // the menu keeps its lasers
        if (controller is not { menuEnable: true }) Lasers(false);
        Log.Write("list: hidden");
    }

    void Lasers(bool on)
    {
        controller?.RLaser?.SetActive(on);
        controller?.LLaser?.SetActive(on);
    }

    protected internal override void Update()
    {
        var c = controller!;
        var list = c.Measurements;
        int unit = c.displayType;
        offset = Math.Clamp(offset, 0, Math.Max(0, list.Rows.Count - rows.Length));
        var chosen = c.Chosen.Count > 0 ? c.Chosen[0] : null;
        for (int k = 0; k < rows.Length; k++)
        {
            int i = offset + k;
            var row = i < list.Rows.Count ? list.Rows[i] : null;
            bool isChosen = row != null && chosen != null && row.First < c.cylinders.Count && ReferenceEquals(c.cylinders[row.First], chosen);
            rows[k].Show(row, unit, isChosen, Scene.Host);
        }
        if (!ReferenceEquals(list, footFor) || unit != footUnit)
        {
            (footFor, footUnit) = (list, unit);
            if (foot != null) foot.text = FootText(list, unit);
        }
        Paint();
    }

    string FootText(MeasurementList list, int unit)
    {
        const int ChainsShown = 3;
        // only the lines shown are written out: a large set has thousands of chains
        var lines = list.FootLines(unit, Scene.Host.Culture, Scene.Host.IsKorean).Take(2 + ChainsShown).ToList();
        int more = list.ChainTotals.Count - ChainsShown;
        if (more > 0) lines.Add(Scene.Host.IsKorean ? $"연속길이 {more}개 더" : $"{more} more chains");
        return string.Join("\r\n", lines);
    }

    /// <summary>A row was clicked: its measurement is chosen, and a second click elsewhere moves the choice.</summary>
    public void Clicked(ListRow row)
    {
        if (row.Row == null) return;
        controller!.Choose(row.Row);
        Log.Write($"list: chose measurement {row.Row.Number}");
    }

    public void BeginDrag(float canvasY) => (dragStartY, dragStartOffset) = (canvasY, offset);

    // the rows follow the pointer: pulling the list up shows the measurements further down
    public void Drag(float canvasY) => offset = dragStartOffset + (int)MathF.Round((canvasY - dragStartY) / rowHeight);

    // The chosen measurement's bars, markers, fills, lines and labels in the highlight colour, every frame, as the
    // rebuild may draw its figure into another widget of the pool.
    void Paint()
    {
        Unpaint();
        var c = controller!;
        if (c.Chosen.Count == 0) return;
        foreach (var n in c.Chosen) PaintTree(n);
        PaintFigures(c.Meshs);
        PaintFigures(c.Angles);
        PaintFigures(c.Circles);
    }

    void PaintFigures(List<Node> pool)
    {
        foreach (var figure in pool)
            if (figure.Exists() && FigureOf(figure) is { } parent && controller!.Chosen.Contains(parent)) PaintTree(figure);
    }

    static Node? FigureOf(Node figure) =>
        figure.GetComponent<DrawCanvas>()?.ParentGo ?? figure.GetComponent<AngleDraw>()?.ParentGo ?? figure.GetComponent<Draw3DCircle>()?.ParentGo;

    void PaintTree(Node root)
    {
        if (!root.Exists()) return;
        foreach (var n in root.SelfAndDescendants())
            foreach (var part in n.Components)
            {
                switch (part)
                {
                    case Marker m: painted.Add((m, m.Color)); m.Color = Highlight; break;
                    case LineStrip l: painted.Add((l, l.Color)); l.Color = Highlight; break;
                    case MeshHolder h: painted.Add((h, h.Color)); h.Color = Highlight with { A = h.Color.A }; break;
                    case TextLabel t when n.Name != "Text": painted.Add((t, t.Color)); t.Color = Highlight; break;
                }
            }
    }

    void Unpaint()
    {
        foreach (var (part, colour) in painted)
        {
            if (part.IsDestroyed) continue;
            switch (part)
            {
                case Marker m: m.Color = colour; break;
                case LineStrip l: l.Color = colour; break;
                case MeshHolder h: h.Color = colour; break;
                case TextLabel t: t.Color = colour; break;
            }
        }
        painted.Clear();
    }
}
