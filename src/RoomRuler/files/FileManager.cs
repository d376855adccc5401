using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.SpaceCalibration;
using RoomRuler.UI;

namespace RoomRuler.Files;

/// <summary>
/// Saves and loads measurement sets on a worker thread, writes their export, and runs the file browser.
/// Saving and loading live in FileManager.Save.cs, the browser in FileManager.Browser.cs.
/// </summary>
public sealed partial class FileManager : Component
{
    public string File_Ext = ".bin";
    public string csvString = "";
    public List<RefData> golist = new();

    public InputField? filenameInput;
    public TextLabel? saveButton;
    public string filename = "";
    public string filePathAndName = "";
    public Node? FilenameInputCanvas;
    public Node? FileLoadCanvas;
    public Toggle? LoadWithSpaceInfo;

    public Calibration? m_Calibration;
    public ControllerInput? m_ControllerInput;
    public PICO4ControllerInput? m_PICO4ControllerInput;

    // browser
    public Node? content;
    public Node? FilenameReference;
    public Node? copyFilenameReference;
    public List<Node> listFileObj = new();
    public bool m_sortFilename = true;
    public bool m_sortDateTime;
    public bool rT;
    public int isDubbleClick;
    public Node? camCanv;
    public ClickDetector? clickDetector;
    public Prompt? prompt;

    protected internal override void Start()
    {
        golist = new List<RefData>();
        RemoveLeftovers();
        // what the program starts with (nothing, or a demonstration) counts as saved
        savedFingerprint = SetFingerprint();
        // once the start has placed the view, so that the question comes up in front of the user
        if (RecoveryPath != null) Invoke(nameof(OfferRecovery), 0.5f);
    }

    protected internal override void Update()
    {
        PollLoad();
        ShowSaveCaption();
        KeepRecovery();
        var r = m_PICO4ControllerInput;
        if (r == null || !FileLoadCanvas.Exists() || !FileLoadCanvas!.ActiveSelf) return;
        if (r.Rf_YB || r.Lf_YB) FileLoadCanvas.SetActive(false);
    }
}
