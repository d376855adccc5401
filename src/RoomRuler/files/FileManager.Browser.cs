using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;

namespace RoomRuler.Files;

// The load panel's file list: rows, their order and layout, selection, the triple click and delete.
public sealed partial class FileManager
{
    public const float RowHeight = 30;
    bool relocateCycle;

    public void ReloadFileList()
    {
        var folder = FilePath();
        foreach (var row in listFileObj) Scene.Destroy(row);
        listFileObj.Clear();
        var files = ListFolder(folder);
        var ordered = m_sortFilename
            ? files.OrderBy(f => f.Name, StringComparer.Create(Scene.Host.Culture, ignoreCase: false))
            : files.OrderBy(f => f.CreationTime);
        foreach (var f in ordered)
        {
            var row = Scene.Clone(FilenameReference!);
            copyFilenameReference = row;
            row.SetActive(true);
            row.SetParent(content, worldPositionStays: true);
            row.LocalScale = Vector3.One;
            row.LocalEulerAngles = Vector3.Zero;
            var fc = row.GetComponent<FilenameClick>();
            if (fc != null)
            {
                fc.Show(f.Name);
                if (fc.dateTime != null) fc.dateTime.text = f.LastWriteTime.ToString("G", Scene.Host.LanguageCulture);
            }
            listFileObj.Add(row);
        }
        ReLocate();
    }

    // Regular files directly in the folder. Links are left out, so nothing outside the folder is listed through one;
    // so are pipes and devices, which no load could read, and the temporary files of a save that was cut short.
    IEnumerable<DocumentFile> ListFolder(string folder)
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => f.LinkTarget == null && !SaveTemporaries.Is(f.Name) && FileKind.IsRegular(f.FullName, followLinks: false))
                .Select(f => new DocumentFile(f.Name, f.CreationTime, f.LastWriteTime))
                .ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write(ex.Message);
            return Array.Empty<DocumentFile>();
        }
    }

    /// <summary>Lays the rows out one below the other; keeps doing so every 0.2 s.</summary>
    public void ReLocate()
    {
        LayOutRows();
        // one cycle is enough: every reload would otherwise start another
        if (relocateCycle) return;
        relocateCycle = true;
        Invoke(nameof(ReLocateCycle), 0.2f);
    }

    public void ReLocateCycle()
    {
        LayOutRows();
        Invoke(nameof(ReLocateCycle), 0.2f);
    }

    void LayOutRows()
    {
        float y = -19;
        foreach (var row in listFileObj)
        {
            row.LocalPosition = new Vector3(366, y, 0);
            y -= RowHeight;
        }
        var rect = content?.GetComponent<UiRect>();
        if (rect != null) rect.Size = new Vector2(0, RowHeight * listFileObj.Count + RowHeight);
    }

    /// <summary>How much nearer the user the load panel stands than the menu, when both are up.</summary>
    const float MenuGap = 0.08f;

    public void RePosition()
    {
        if (!FileLoadCanvas.Exists() || !camCanv.Exists()) return;
        FileLoadCanvas!.SetParent(null, worldPositionStays: true);
        // turned like the anchor, as the menu is, so that it reads from the front wherever the user looks
        FileLoadCanvas.Rotation = camCanv!.Rotation;
        // the menu comes up at the same anchor: the panel stands before it, to be seen and clicked over it
        bool menuUp = m_ControllerInput is { menuEnable: true };
        FileLoadCanvas.Position = PanelPlacement.Anchor(camCanv) - (menuUp ? camCanv.Forward * MenuGap : Vector3.Zero);
    }

    public void SetFilename(string fn)
    {
        filename = fn;
        if (content.Exists())
            foreach (var child in content!.Children)
                child.GetComponent<FilenameClick>()?.SetSelectedFilename(fn);
        if (isDubbleClick < 2)
        {
            isDubbleClick++;
            Invoke(nameof(isNotDblClick), 0.5f);
        }
        else
        {
            LoadAsked();
            isDubbleClick = 0;
        }
    }

    public void isNotDblClick() => isDubbleClick = 0;

    /// <summary>Asks once before the chosen file is deleted.</summary>
    public void AskDelete()
    {
        if (prompt == null)
        {
            FileDelete();
            return;
        }
        prompt.Ask($"Delete {filename}?",
            new Prompt.Answer("Delete", PromptKey.Enter, FileDelete),
            new Prompt.Answer("Cancel", PromptKey.Backspace, () => Scene.Messages.Say($"{filename} kept")));
    }

    public void FileDelete()
    {
        var refused = RefusedListedName(filename);
        if (refused != null)
        {
            Log.Write($"Refused file name \"{Printable(filename)}\": {refused}");
            Scene.Messages.Say($"file name refused: {refused}");
        }
        else
        {
            try
            {
                // a link is removed itself; what it points to stays
                File.Delete(FilePath() + "/" + filename);
                Scene.Messages.Say($"deleted {filename}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Cannot delete {filename}: {ex.Message}");
                Scene.Messages.Say($"could not delete {filename}: {ex.Message}");
            }
        }
        ReloadFileList();
    }

    public void ToggleCheckbox()
    {
        if (rT) return;
        rT = true;
        switch (Scene.EventSystem.CurrentSelected?.Name)
        {
            case "이름정렬":
                m_sortFilename = true;
                m_sortDateTime = false;
                ReloadFileList();
                break;
            case "시간정렬":
                m_sortFilename = false;
                m_sortDateTime = true;
                ReloadFileList();
                break;
        }
        Invoke(nameof(tgd), 0.3f);
    }

    public void tgd() => rT = false;

    public void StartFilenameInput() => clickDetector?.OnPointerClick(null);
}
