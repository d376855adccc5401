/*
 * Builds the file manager's node tree in code: a file-name panel, a load panel with a scrolled
 * list, and the hidden row template for that list. Build creates everything and stores the
 * references on the FileManager; Connect then adds the controller, the calibration and the button
 * handlers, and SetPointers gives the template the pointer tips. Both later calls rely on fields
 * that Build fills. The private helpers at the end make the canvases, labels, buttons and toggles,
 * with positions and sizes in canvas units relative to the parent's centre.
 */
using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.SpaceCalibration;
using RoomRuler.UI;
using static RoomRuler.SceneSetup.UiRects;

namespace RoomRuler.SceneSetup;

/// <summary>
/// The file manager with its two panels: the file-name panel used before a save, and the load panel with the
/// file list, the sort toggles, the space-correction option and the load, delete and cancel buttons.
/// </summary>
public static class FilePanels
{
    /// <summary>
    /// Shrinks canvas units to the parent's units: the 620 by 220 file-name panel becomes 0.62 by
    /// 0.22.
    /// </summary>
    const float CanvasScale = 0.001f;
    // opaque: the load panel may stand before the menu, whose captions must not show through it
    static readonly Rgba PanelColor = new(0.12f, 0.14f, 0.18f, 1f);

    /// <summary>The file manager and its panels, both hidden; <see cref="Connect"/> wires the controller in.</summary>
    /// <param name="canvasPos">where panels and edited memos come to, in front of the eyes</param>
    public static FileManager Build(Scene scene, Node canvasPos, PICO4ControllerInput reader)
    {
        var node = scene.CreateNode("FileManager");
        var fm = node.AddComponent<FileManager>();
        fm.m_PICO4ControllerInput = reader;
        fm.camCanv = canvasPos;

        // the panels are up only later, after the start's translation of the captions: they get theirs here
        bool korean = scene.Host.IsKorean;
        // camCanv has to be set before this call, which copies it into the panel's ClickDetector.
        FilenamePanel(node, fm, korean);
        LoadPanel(node, fm, korean);
        return fm;
    }

    /// <summary>
    /// Run once, after Build: the panels and the click detector must exist, and a second run would
    /// add every click handler twice.
    /// </summary>
    public static void Connect(FileManager fm, ControllerInput controller, Calibration calibration)
    {
        fm.m_ControllerInput = controller;
        fm.m_Calibration = calibration;
        fm.clickDetector!._ControllerInput = controller;
        // Nodes without a Button yield null, which OfType drops, leaving the two buttons of the
        // file-name panel and the three of the load panel.
        foreach (var button in fm.FilenameInputCanvas!.SelfAndDescendants().Concat(fm.FileLoadCanvas!.SelfAndDescendants())
                     .Select(n => n.GetComponent<Button>()).OfType<Button>())
        {
            // leaving the file-name panel ends its edit: the panel goes back and the menu returns
            if (button.Node.Name is "FileSaveOk" or "FileSaveCancle") button.OnClick += fm.clickDetector.MemoSet;
            // Added after MemoSet, so on the two file-name buttons the edit is ended before the
            // controller handles the click.
            button.OnClick += controller.UI_Function;
        }
    }

    static void FilenamePanel(Node parent, FileManager fm, bool korean)
    {
        var canvas = CanvasNode(parent, "FilenameInputCanvas", new Vector2(620, 220));
        Label(canvas, "Title", new Vector2(0, 70), new Vector2(600, 40), 28).text = Languages.Caption("파일 저장 (파일 이름 입력)", korean);
        var input = Rect(canvas, "filenameInput", new Vector2(0, 15), new Vector2(560, 50)).AddComponent<InputField>();
        fm.filenameInput = input;
        input.EndEdit += _ => fm.FileNameEndEdit();
        // Connect finds this button and the cancel button by node name, so a rename here must be
        // repeated there. ButtonNode returns the caption label, so that is what saveButton holds.
        var save = ButtonNode(canvas, "FileSaveOk", new Vector2(-120, -65), Languages.Caption("저장", korean));
        fm.saveButton = save;
        ButtonNode(canvas, "FileSaveCancle", new Vector2(120, -65), Languages.Caption("취소", korean));

        var cd = canvas.AddComponent<ClickDetector>();
        cd.memoInputText = input;
        cd.camCanv = fm.camCanv;
        cd.parent = parent;
        fm.clickDetector = cd;
        fm.FilenameInputCanvas = canvas;
        canvas.SetActive(false);
    }

    static void LoadPanel(Node parent, FileManager fm, bool korean)
    {
        var canvas = CanvasNode(parent, "FileLoadCanvas", new Vector2(820, 560));
        Label(canvas, "Title", new Vector2(0, 250), new Vector2(800, 40), 28).text = Languages.Caption("파일 읽기", korean);

        // the list: a viewport over the content the rows hang under, scrolled by the vertical bar
        var view = Rect(canvas, "Scroll View", new Vector2(-20, 20), new Vector2(740, 380));
        view.AddComponent<Image>().Color = new Rgba(0, 0, 0, 0.35f);
        // Starts where Viewport puts it for a bar value of 1: y 190 is half the view's height of
        // 380, its top edge. With content 580 high and the bar at 0.25, Viewport would move it to
        // 190 + 0.75 * 200 = 340. The x of -366 lies 4 units inside the left edge at -370.
        var content = Rect(view, "Content", new Vector2(-366, 190), new Vector2(0, 30));
        // Needed before RowTemplate runs, which copies it into the row as its parent.
        fm.content = content;
        var vertical = Rect(canvas, "Scrollbar Vertical", new Vector2(370, 20), new Vector2(20, 380)).AddComponent<Scrollbar>();
        vertical.Vertical = true;
        vertical.Value = 1;
        // Handed only to the row template; Viewport takes the vertical bar alone.
        var horizontal = Rect(canvas, "Scrollbar Horizontal", new Vector2(-20, -180), new Vector2(740, 16)).AddComponent<Scrollbar>();
        var viewport = view.AddComponent<Viewport>();
        viewport.Content = content;
        viewport.Bar = vertical;
        fm.FilenameReference = RowTemplate(parent, fm, vertical, horizontal);

        // Name and time sorting share this group, starting with name on; the space-correction
        // toggle gets no group and is independent of them.
        var group = canvas.AddComponent<ToggleGroup>();
        // The Korean node name is the same in both languages; only the caption passes through
        // Languages.
        var byName = ToggleNode(canvas, "이름정렬", new Vector2(-290, -215), Languages.Caption("이름정렬", korean), group, on: true);
        var byTime = ToggleNode(canvas, "시간정렬", new Vector2(-90, -215), Languages.Caption("시간정렬", korean), group, on: false);
        var space = ToggleNode(canvas, "공간보정포함", new Vector2(140, -215), Languages.Caption("공간보정포함", korean), null, on: false);
        // Subscribed after the toggles got their initial state, so building the panel does not
        // call ToggleCheckbox.
        foreach (var t in new[] { byName, byTime, space }) t.ValueChanged += _ => fm.ToggleCheckbox();
        fm.LoadWithSpaceInfo = space;

        ButtonNode(canvas, "FileLoadOk", new Vector2(-220, -262), Languages.Caption("읽기", korean));
        ButtonNode(canvas, "FileDelete", new Vector2(0, -262), Languages.Caption("선택 삭제", korean));
        ButtonNode(canvas, "FileLoadCancle", new Vector2(220, -262), Languages.Caption("취소", korean));
        fm.FileLoadCanvas = canvas;
        canvas.SetActive(false);
    }

    /// <summary>
    /// The template hangs under the file manager's node and not under the content, because Viewport
    /// switches the content's children on and off by their position and would show it.
    /// </summary>
    static Node RowTemplate(Node parent, FileManager fm, Scrollbar vertical, Scrollbar horizontal)
    {
        var row = parent.AddChild("FilenameReference");
        var rect = row.AddComponent<UiRect>();
        rect.Size = new Vector2(720, 28);
        var background = row.AddComponent<Image>();
        background.Color = FilenameClick.Normal;
        var fc = row.AddComponent<FilenameClick>();
        fc.background = background;
        fc.parent = fm.content;
        fc.fileManager = fm;
        fc.ScrollbarVertical = vertical;
        fc.ScrollbarHorizontal = horizontal;
        // In the 720 wide row the name spans -350 to 90 and the date 100 to 360, so the two
        // columns do not overlap.
        fc.filename = Label(row, "filename", new Vector2(-130, 0), new Vector2(440, 28), 20);
        fc.dateTime = Label(row, "dateTime", new Vector2(230, 0), new Vector2(260, 28), 18);
        row.SetActive(false);
        return row;
    }

    /// <summary>The laser pointers' tips, for the rows' drag scrolling.</summary>
    public static void SetPointers(FileManager fm, Node? left, Node? right)
    {
        // Reaches the template's own component, so Build must have run before.
        var fc = fm.FilenameReference!.GetComponent<FilenameClick>()!;
        fc.LPointer = left;
        fc.RPointer = right;
    }

    /// <summary>
    /// Makes a panel root with a background; its children are laid out in canvas units, and the
    /// node's scale shrinks them along with it.
    /// </summary>
    internal static Node CanvasNode(Node parent, string name, Vector2 size)
    {
        var node = parent.AddChild(name);
        node.LocalScale = new Vector3(CanvasScale);
        node.AddComponent<Canvas>().Size = size;
        node.AddComponent<Image>().Color = PanelColor;
        return node;
    }

    internal static TextLabel Label(Node parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var label = Rect(parent, name, position, size).AddComponent<TextLabel>();
        label.FontSize = fontSize;
        return label;
    }

    /// <summary>
    /// The word becomes the node's name, which Connect compares, while the caption is only what the
    /// user reads. The label is returned, not the button.
    /// </summary>
    internal static TextLabel ButtonNode(Node parent, string word, Vector2 position, string caption)
    {
        var node = Rect(parent, word, position, new Vector2(180, 44));
        node.AddComponent<Button>();
        var label = Label(node, "Text", Vector2.Zero, new Vector2(180, 44), 24);
        label.Color = Rgba.Black;
        label.text = caption;
        return label;
    }

    static Toggle ToggleNode(Node parent, string name, Vector2 position, string caption, ToggleGroup? group, bool on)
    {
        var node = Rect(parent, name, position, new Vector2(190, 40));
        var toggle = node.AddComponent<Toggle>();
        toggle.isOn = on;
        toggle.group = group;
        var box = Rect(node, "Background", new Vector2(-80, 0), new Vector2(28, 28));
        box.AddComponent<Image>().Color = Rgba.White;
        var check = Rect(box, "Tick", Vector2.Zero, new Vector2(18, 18));
        check.AddComponent<Image>().Color = new Rgba(0.2f, 0.6f, 0.25f);
        // ValueChanged reports later changes only to handlers already added, so the tick's first
        // state is set by hand to match isOn.
        check.SetActive(on);
        toggle.ValueChanged += v => check.SetActive(v);
        Label(node, "Label", new Vector2(20, 0), new Vector2(160, 40), 20).text = caption;
        return toggle;
    }
}
