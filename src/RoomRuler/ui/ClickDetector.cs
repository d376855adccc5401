using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.UI;

/// <summary>
/// Click-to-edit: brings its node (a widget's label, or the file-name panel) in front of the user, opens the memo
/// panel and focuses its field half a second later; confirming puts the text on the label and the node back.
/// </summary>
public sealed class ClickDetector : Component, IPointerGate, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public InputField? memoInputText;
    public TextLabel? memoText;
    public Node? MemoPanel;
    public Node? camCanv;
    public Node? parent;
    public ControllerInput? _ControllerInput;
    // where the node was found at its first edit; zero until then
    public Vector3 initialPos;
    Quaternion initialRot = Quaternion.Identity;
    public bool needReEnableMenu;

    protected internal override void OnEnable()
    {
        if (memoText.Exists() && memoInputText.Exists()) memoInputText!.text = memoText!.text;
    }

    /// <summary>
    /// A widget's label takes the laser only while the measuring menu is up or its memo is being edited, so that
    /// it never stands between the pointer and the room while measuring or calibrating.
    /// </summary>
    public bool TakesPointer =>
        !MemoPanel.Exists() || MemoPanel!.ActiveSelf || _ControllerInput is not { } c
        || c.menuEnable && c.MeasureTypePanel.Exists() && c.MeasureTypePanel!.ActiveSelf;

    public void OnPointerClick(PointerEventData? e)
    {
        if (e != null) Log.Write("Clicked: " + e.NodeUnderPointer?.Name);
        if (MemoPanel.Exists()) MemoPanel!.SetActive(true);
        if (memoText.Exists()) memoText!.Enabled = false;
        Invoke(nameof(activeVK), 0.5f);
        if (initialPos == Vector3.Zero)
        {
            initialPos = Node.Position;
            initialRot = Node.Rotation;
        }
        // turned to face the user too: a label lying along its bar would be seen edge-on
        if (camCanv.Exists())
        {
            Node.Position = PanelPlacement.Anchor(camCanv!);
            Node.Rotation = camCanv!.Rotation;
        }
        if (_ControllerInput != null && _ControllerInput.menuEnable)
        {
            needReEnableMenu = true;
            _ControllerInput.MenuToggle();
        }
    }

    public void activeVK()
    {
        if (!memoInputText.Exists()) return;
        memoInputText!.Select();
        memoInputText.ActivateInputField();
    }

    public void MemoSet()
    {
        if (memoInputText.Exists() && memoText.Exists()) memoText!.text = memoInputText!.text;
        Log.Write(memoText?.text ?? "");
        if (MemoPanel.Exists()) MemoPanel!.SetActive(false);
        if (memoText.Exists()) memoText!.Enabled = true;
        Invoke(nameof(disableVK), 0.5f);
    }

    public void disableVK()
    {
        var keyboard = Scene.Keyboard.Open("", KeyboardLayout.Default);
        if (keyboard != null)
        {
            keyboard.Active = false;
            Log.Write("KV:overlayKeyboard.active = false;");
        }
        restorePos();
    }

    public void restorePos()
    {
        Node.Position = initialPos;
        Node.Rotation = initialRot;
        if (!needReEnableMenu) return;
        needReEnableMenu = false;
        _ControllerInput?.MenuToggle();
    }

    public void OnPointerEnter(PointerEventData e) => Log.Write("Mouse Enter");
    public void OnPointerExit(PointerEventData e) => Log.Write("Mouse Exit");
    public void OnPointerUp(PointerEventData e) => Log.Write("Mouse Up");
    public void OnPointerDown(PointerEventData e) => Log.Write("Mouse Down: " + e.NodeUnderPointer?.Name);
    public void OnBeginDrag(PointerEventData e) => Log.Write("Drag Begin");
    public void OnDrag(PointerEventData e) => Log.Write("Dragging");
    public void OnEndDrag(PointerEventData e) => Log.Write("Drag Ended");
}
