using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;
using RoomRuler.Widgets;
using static RoomRuler.SceneSetup.UiRects;

namespace RoomRuler.SceneSetup;

/// <summary>
/// The menu canvas: the panels of measurement types, methods and space set-up, the options, the sliders with
/// their value labels, the remote-point dialog and the start-up disclaimer. Every command button is named by its command word and
/// carries its caption; a click calls the controller's menu handler.
/// </summary>
public static class MenuBuilder
{
    // Sizes in canvas units; at the menu's scale (0.5 mm a unit) and its distance from the eyes (0.65 m), a
    // caption of 46 units is about as tall as the desktop's help text.
    const float Caption = 46, HeaderSize = 40;
    const float Row = 125, ButtonHeight = 110;
    static readonly Rgba Backing = new(0.1f, 0.1f, 0.12f, 0.88f);
    static readonly Rgba PanelBacking = new(0.2f, 0.2f, 0.24f, 0.92f);
    static readonly Rgba HeaderColor = new(1f, 0.86f, 0.5f);

    public sealed record MenuNodes(Node Canvas, Slider Alpha, Slider Time, Slider Distance, TextLabel TimeValue,
        TextLabel DistanceValue, Node TypePanel, Node MethodPanel, Node SpacePanel, Node CheckRefPointBtn, Node Menu1, Node Menu2);

    /// <summary>Builds the menu for the controller, whose fields the scene builder sets from the result.</summary>
    public static MenuNodes Build(Scene scene, ControllerInput c)
    {
        var canvas = scene.CreateNode("MenuCanvas");
        canvas.LocalPosition = new Vector3(2.5f, 1.45f, 1.4f);
        canvas.LocalScale = new Vector3(0.0005f);
        canvas.AddComponent<Canvas>().Size = new Vector2(2400, 1300);
        canvas.AddComponent<Image>().Color = Backing;
        canvas.AddComponent<OnEnablePosition>();

        var types = Panel(canvas, "MeasureTypePanel", new Vector2(-900, 230), new Vector2(540, 780), "측정 종류");
        Buttons(types, c, 500, 250, new (string, Func<bool>?)[]
        {
            ("연속길이", () => c.MeasureType == ControllerInput.연속길이),
            ("길이", () => c.MeasureType == ControllerInput.길이),
            ("넓이", () => c.MeasureType == ControllerInput.넓이),
            ("각도", () => c.MeasureType == ControllerInput.각도),
            ("지름", () => c.MeasureType == ControllerInput.지름),
        });

        var methods = Panel(canvas, "MeasureMethodPanel", new Vector2(-320, 230), new Vector2(580, 780), "측정 방식");
        Buttons(methods, c, 540, 250, new (string, Func<bool>?)[]
        {
            ("하단점", () => c.MeasureMethod == ControllerInput.하단점),
            ("트리거 끝점", () => c.MeasureMethod == ControllerInput.트리거끝점),
            ("링중심", () => c.MeasureMethod == ControllerInput.링중심),
            ("2선 교차 원격점", () => c.MeasureMethod == ControllerInput._2선교차원격점),
            ("3면 교차 원격점", () => c.MeasureMethod == ControllerInput._3면교차원격점),
        });
        ToggleNode(methods, c, "자동승인", new Vector2(0, 250 - 5 * Row), new Vector2(540, ButtonHeight));

        var space = Panel(canvas, "SpacePanel", new Vector2(-610, 230), new Vector2(1160, 780), "공간설정");
        Buttons(space, c, 540, -290, 250, new (string, Func<bool>?)[] { ("기준점1설정", null), ("기준점2설정", null), ("공간교정", null) });
        Buttons(space, c, 540, 290, 250, new (string, Func<bool>?)[] { ("기준점 확인", null), ("공간설정초기화", null) });
        // leaving the menu is the way back: it opens on the measurement panels again
        Command(space, "나가기", new Vector2(290, 250 - 2 * Row), new Vector2(540, ButtonHeight), null, c.MenuToggle);

        var options = Panel(canvas, "OptionPanel", new Vector2(370, 230), new Vector2(800, 780), null);
        Header(options, "연속길이 옵션", 335);
        Row3(options, c, 250, new (string, Func<bool>?)[]
        {
            ("수동클릭", () => c.ContinueMeasureType == ControllerInput.수동클릭),
            ("시간클릭", () => c.ContinueMeasureType == ControllerInput.시간클릭),
            ("거리클릭", () => c.ContinueMeasureType == ControllerInput.거리클릭),
        });
        Header(options, "이동축", 135);
        Row3(options, c, 50, new (string, Func<bool>?)[]
        {
            ("자유이동", () => c.MoveAxis == 0),
            ("수직(높이)", () => c.MoveAxis == 1),
            ("수평(거리)", () => c.MoveAxis == 2),
        });
        Header(options, "표시 단위", -65);
        Row3(options, c, -150, new (string, Func<bool>?)[]
        {
            ("미리미터", () => c.displayType == 0),
            ("센치미터", () => c.displayType == 1),
            ("미터", () => c.displayType == 2),
        });
        Row3(options, c, -150 - Row, new (string, Func<bool>?)[]
        {
            ("피트인치", () => c.displayType == UnitText.FeetAndInches),
            ("인치", () => c.displayType == UnitText.Inches),
        });

        var commands = Panel(canvas, "CommandPanel", new Vector2(985, 230), new Vector2(390, 780), null);
        Buttons(commands, c, 350, 335, new (string, Func<bool>?)[]
        {
            ("모두 지우기", null), ("파일로저장", null), ("파일에서읽기", null), ("공간설정", null), ("측정목록", null),
        });

        var menu1 = Rect(canvas, "menu1", Vector2.Zero, new Vector2(10, 10));
        var menu2 = Rect(canvas, "menu2", Vector2.Zero, new Vector2(10, 10));

        var settings = Panel(canvas, "SettingPanel", new Vector2(0, -440), new Vector2(2340, 380), null);
        var alpha = SliderRow(settings, "AlphaSlider", 120, "흐리게", 0, 1, 1, out var thick);
        thick.text = "진하게";
        var time = SliderRow(settings, "TimeClickSlider", 0, "시간클릭 옵션", 0.1f, 5, 1, out var timeValue);
        var distance = SliderRow(settings, "DistanceClickSlider", -120, "거리클릭 옵션", 0.05f, 1, 0.3f, out var distanceValue);

        return new MenuNodes(canvas, alpha, time, distance, timeValue, distanceValue, types, methods, space,
            space.FindChild("기준점 확인")!, menu1, menu2);
    }

    /// <summary>
    /// The remote-point question and its two answers, below the centre of sight, in front of the menu. Like the
    /// space panel it is up at start, for the captions to be translated, until the controller puts it away.
    /// </summary>
    public static (Node Panel, TextLabel Message) ConfirmDialog(Node camera, ControllerInput c)
    {
        var panel = camera.AddChild("ConfirmMessagePanel");
        panel.LocalPosition = new Vector3(0, -0.2f, 0.5f);
        panel.LocalScale = new Vector3(0.0005f);
        panel.AddComponent<Canvas>().Size = new Vector2(1200, 330);
        panel.AddComponent<Image>().Color = new Rgba(0.08f, 0.08f, 0.08f, 0.92f);
        var text = panel.AddChild("ConfirmMessage");
        text.AddComponent<UiRect>().Size = new Vector2(1160, 170);
        text.GetComponent<UiRect>()!.Position = new Vector2(0, 65);
        var label = text.AddComponent<TextLabel>();
        label.FontSize = Caption;
        Command(panel, "선교차점승인", new Vector2(-270, -95), new Vector2(460, ButtonHeight), null, c.UI_Function);
        Command(panel, "선교차점취소", new Vector2(270, -95), new Vector2(460, ButtonHeight), null, c.UI_Function);
        return (panel, label);
    }

    const string KoreanDisclaimer = "면책 조항\r\n\r\n이 앱의 값은 어림값입니다.\r\n매우 정밀하지만, 정확한 값이 필요하면\r\n실제 측정 도구를 사용하십시오";

    /// <summary>The start-up disclaimer in front of the user, with the button that puts it away.</summary>
    public static EnableLasers Disclaimer(Node camera, Node anchor, ControllerInput c)
    {
        var node = camera.AddChild("Disclaimer");
        node.LocalPosition = anchor.LocalPosition;
        var lasers = node.AddComponent<EnableLasers>();
        // the node's +z looks at the user, so the sheet is turned to be read from that side
        var sheet = node.AddChild("DisclaimerPanel");
        sheet.LocalScale = new Vector3(0.0005f);
        sheet.LocalEulerAngles = new Vector3(0, 180, 0);
        sheet.AddComponent<Canvas>().Size = new Vector2(1300, 720);
        sheet.AddComponent<Image>().Color = Backing;
        var msg = Rect(sheet, "msg", new Vector2(0, 90), new Vector2(1220, 480)).AddComponent<TextLabel>();
        msg.text = KoreanDisclaimer;
        msg.FontSize = Caption;
        Command(sheet, "DisclaimerOk", new Vector2(0, -260), new Vector2(520, ButtonHeight), null, () => node.SetActive(false), "알겠습니다");
        lasers.m_ControllerInput = c;
        lasers.CanvasPos = anchor;
        lasers.Camera = camera;
        lasers.msg = msg;
        return lasers;
    }

    static Node Panel(Node parent, string name, Vector2 position, Vector2 size, string? header)
    {
        var node = Rect(parent, name, position, size);
        node.AddComponent<Image>().Color = PanelBacking;
        if (header != null) Header(node, header, size.Y / 2 - 55);
        return node;
    }

    static void Header(Node panel, string text, float y)
    {
        var size = panel.GetComponent<UiRect>()!.Size;
        var label = Rect(panel, "Header " + text, new Vector2(0, y), new Vector2(size.X - 20, 60)).AddComponent<TextLabel>();
        label.text = text;
        label.FontSize = HeaderSize;
        label.Color = HeaderColor;
    }

    static void Buttons(Node panel, ControllerInput c, float width, float top, (string Word, Func<bool>? Current)[] rows) =>
        Buttons(panel, c, width, 0, top, rows);

    static void Buttons(Node panel, ControllerInput c, float width, float x, float top, (string Word, Func<bool>? Current)[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
            Command(panel, rows[i].Word, new Vector2(x, top - i * Row), new Vector2(width, ButtonHeight), rows[i].Current, c.UI_Function);
    }

    static void Row3(Node panel, ControllerInput c, float y, (string Word, Func<bool>? Current)[] row)
    {
        for (int i = 0; i < row.Length; i++)
            Command(panel, row[i].Word, new Vector2((i - 1) * 255, y), new Vector2(245, ButtonHeight), row[i].Current, c.UI_Function);
    }

    /// <summary>A button named by its command word, showing the caption its word has (or the one given).</summary>
    static void Command(Node parent, string word, Vector2 position, Vector2 size, Func<bool>? current, Action onClick,
        string? caption = null)
    {
        var node = Rect(parent, word, position, size);
        var face = node.AddComponent<Image>();
        face.Color = MenuButtonLook.Normal;
        node.AddComponent<Button>().OnClick += onClick;
        var look = node.AddComponent<MenuButtonLook>();
        look.face = face;
        look.isCurrent = current;
        CaptionLabel(node, caption ?? Languages.CaptionOf(word), size);
    }

    static void CaptionLabel(Node node, string caption, Vector2 size)
    {
        var label = Rect(node, "Text", Vector2.Zero, size - new Vector2(16, 8)).AddComponent<TextLabel>();
        label.text = caption;
        label.FontSize = Caption;
        label.Color = new Rgba(0.05f, 0.05f, 0.05f);
    }

    // A box with a check mark that shows the on-state, and the caption beside it.
    static void ToggleNode(Node parent, ControllerInput c, string word, Vector2 position, Vector2 size)
    {
        var node = Rect(parent, word, position, size);
        node.AddComponent<Image>().Color = MenuButtonLook.Normal;
        var toggle = node.AddComponent<Toggle>();
        var box = Rect(node, "Box", new Vector2(-size.X / 2 + 50, 0), new Vector2(60, 60));
        box.AddComponent<Image>().Color = new Rgba(0.3f, 0.3f, 0.3f);
        var check = Rect(box, "Checkmark", Vector2.Zero, new Vector2(40, 40));
        check.AddComponent<Image>().Color = new Rgba(0.2f, 0.75f, 0.3f);
        check.SetActive(false);
        var label = Rect(node, "Text", new Vector2(40, 0), new Vector2(size.X - 110, size.Y - 8)).AddComponent<TextLabel>();
        label.text = word;
        label.FontSize = Caption;
        label.Color = new Rgba(0.05f, 0.05f, 0.05f);
        toggle.ValueChanged += on =>
        {
            check.SetActive(on);
            c.UI_Function();
        };
    }

    // A caption on the left, the slider, and a label on the right (the value, or the slider's far end).
    static Slider SliderRow(Node parent, string name, float y, string caption, float min, float max, float value, out TextLabel right)
    {
        var left = Rect(parent, name + " Caption", new Vector2(-900, y), new Vector2(500, 64)).AddComponent<TextLabel>();
        left.text = caption;
        left.FontSize = Caption;
        var slider = Rect(parent, name, new Vector2(50, y), new Vector2(1300, 70)).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        right = Rect(parent, name + " Value", new Vector2(930, y), new Vector2(420, 64)).AddComponent<TextLabel>();
        right.FontSize = Caption;
        return slider;
    }
}
