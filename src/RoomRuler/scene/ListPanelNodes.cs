/*
 * Lays out a fixed canvas once and hands back its MeasurementListPanel, wired but hidden. Build
 * works down from the top edge in canvas units counted from the centre, y upward, and draws heads
 * and rows through the same Columns so that their cells line up. The panel holds the rows and the
 * foot label, and each row points back to the panel. Cell and foot texts are left blank here.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;
using static RoomRuler.SceneSetup.UiRects;

namespace RoomRuler.SceneSetup;

/// <summary>The measurement list panel: title, column heads, the shown rows, the totals and its two buttons.</summary>
public static class ListPanelNodes
{
    /// <summary>
    /// At this scale the 760 by 900 units come to 0.456 by 0.54 m.
    /// </summary>
    const float CanvasScale = 0.0006f;
    /// <summary>
    /// The foot's height is derived from this count, but the two buttons hang from the bottom edge,
    /// so more rows need a greater Height as well.
    /// </summary>
    const int ShownRows = 10;
    const float RowHeight = 56, Width = 760, Height = 900;
    // opaque: with the menu up the list stands before it, and the menu's captions must not show through
    static readonly Rgba PanelColor = new(0.12f, 0.14f, 0.18f, 1f);
    static readonly Rgba HeadColor = new(1f, 0.86f, 0.5f);

    public static MeasurementListPanel Build(Scene scene, ControllerInput c, Node anchor)
    {
        bool korean = scene.Host.IsKorean;
        var node = scene.CreateNode("MeasurementList");
        node.LocalScale = new Vector3(CanvasScale);
        node.AddComponent<Canvas>().Size = new Vector2(Width, Height);
        node.AddComponent<Image>().Color = PanelColor;
        var panel = node.AddComponent<MeasurementListPanel>();
        panel.controller = c;
        panel.anchor = anchor;
        panel.rowHeight = RowHeight;

        float top = Height / 2;
        var title = Label(node, "Title", new Vector2(0, top - 40), new Vector2(Width - 40, 50), 32);
        title.text = Languages.Caption("측정 목록", korean);
        title.Color = HeadColor;
        float headY = top - 95;
        Columns(node, "Head", headY, 22, korean ? new[] { "번호", "종류", "값", "메모" } : new[] { "No", "Kind", "Value", "Memo" }, HeadColor);

        panel.rows = new ListRow[ShownRows];
        for (int k = 0; k < ShownRows; k++)
        {
            // Centres step down by RowHeight: headY is 355, so row 0 sits at 305 and row 9 at
            // -199. The 6 units off the height leave a gap between backgrounds.
            var rowNode = Rect(node, "Row " + k, new Vector2(0, headY - 50 - k * RowHeight), new Vector2(Width - 30, RowHeight - 6));
            var row = rowNode.AddComponent<ListRow>();
            row.background = rowNode.AddComponent<Image>();
            row.background.Color = ListRow.Normal;
            row.panel = panel;
            // y is 0 because the cells are children of the row, whereas the heads are placed from
            // the panel's centre.
            var cells = Columns(rowNode, "Cell", 0, 24, new[] { "", "", "", "" }, Rgba.White);
            (row.number, row.kind, row.value, row.memo) = (cells[0], cells[1], cells[2], cells[3]);
            rowNode.SetActive(false);
            panel.rows[k] = row;
        }

        // One step below the last row's centre: 355 - 50 - 10 * 56 = -255, which puts the foot's
        // centre at -315.
        float footTop = headY - 50 - ShownRows * RowHeight;
        panel.foot = Label(node, "Foot", new Vector2(0, footTop - 60), new Vector2(Width - 40, 150), 22);
        Button(node, c, "목록삭제", new Vector2(-150, -top + 45), korean);
        Button(node, c, "목록닫기", new Vector2(150, -top + 45), korean);
        node.SetActive(false);
        return panel;
    }

    // Number, kind, value and memo across a row.
    static TextLabel[] Columns(Node parent, string name, float y, float fontSize, string[] texts, Rgba colour)
    {
        // Column order is fixed as number, kind, value, memo; Build unpacks the labels by these
        // indices, and texts must hold four entries.
        var xs = new[] { -325f, -195f, 60f, 280f };
        var widths = new[] { 70f, 170f, 320f, 170f };
        var labels = new TextLabel[4];
        for (int i = 0; i < 4; i++)
        {
            labels[i] = Label(parent, name + " " + i, new Vector2(xs[i], y), new Vector2(widths[i], RowHeight - 10), fontSize);
            labels[i].text = texts[i];
            labels[i].Color = colour;
        }
        return labels;
    }

    static TextLabel Label(Node parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var label = Rect(parent, name, position, size).AddComponent<TextLabel>();
        label.FontSize = fontSize;
        return label;
    }

    static void Button(Node parent, ControllerInput c, string word, Vector2 position, bool korean)
    {
        // The node is named by the Korean command word in either language; only the label below is
        // translated.
        var node = Rect(parent, word, position, new Vector2(260, 60));
        node.AddComponent<Image>().Color = MenuButtonLook.Normal;
        node.AddComponent<Button>().OnClick += c.UI_Function;
        var label = Label(node, "Text", Vector2.Zero, new Vector2(250, 56), 26);
        label.Color = Rgba.Black;
        label.text = Languages.Meaning(word, korean);
    }
}
