/*
 * Carries one segment's values on its widget and converts them to and from the RefData record.
 * ReadyToSave copies the live fields into m_RefData, and PostLoad copies them back. Other code
 * uses the live fields directly: ControllerInput moves final during a preview, and MeasurementList
 * builds its rows from them.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;

namespace RoomRuler.Measure;

/// <summary>What one measurement widget measured; its twin <see cref="RefData"/> is what a file stores.</summary>
public sealed class ReferenceData : Component
{
    public RefData m_RefData = new();
    public ClickDetector? mCD;
    public Node? s1, s2;
    public InputField? memoInputText;
    public TextLabel? memoText;
    public Node? MemoPanel;

    public int MeasureType, MeasureMethod1, MeasureMethod2;
    public float previousDistence, distence;
    public Vector3 initial, final;
    public string? memo = "";
    public bool isLast;

    public void ReadyToSave()
    {
        // The label's text fills in for an empty memo and is kept in the field, whereas Record
        // leaves the field alone.
        if (string.IsNullOrEmpty(memo)) memo = memoText?.text;
        Fill(m_RefData, memo);
    }

    /// <summary>What a save would store, in a record of its own, leaving the widget as it is.</summary>
    public RefData Record() => Fill(new RefData(), string.IsNullOrEmpty(memo) ? memoText?.text : memo);

    /// <summary>
    /// Takes the memo as an argument so that Record can store the label's text without changing the
    /// widget.
    /// </summary>
    RefData Fill(RefData r, string? withMemo)
    {
        r.MeasureType = MeasureType;
        r.MeasureMethod1 = MeasureMethod1;
        r.MeasureMethod2 = MeasureMethod2;
        r.previousDistence = previousDistence;
        r.distence = distence;
        (r.initial_x, r.initial_y, r.initial_z) = (initial.X, initial.Y, initial.Z);
        (r.final_x, r.final_y, r.final_z) = (final.X, final.Y, final.Z);
        r.memo = withMemo;
        r.isLast = isLast;
        return r;
    }

    /// <summary>Confirms the typed memo of a length widget.</summary>
    public void MemoSet()
    {
        // A missing input field counts as empty text, which clears the label and the memo.
        var typed = memoInputText?.text ?? "";
        if (memoText != null) memoText.text = typed;
        Log.Write(typed);
        MemoPanel?.SetActive(false);
        if (memoText != null) memoText.Enabled = true;
        Invoke(nameof(disableVK), 0.5f);
        memo = memoText?.text ?? typed;
    }

    public void disableVK() => mCD?.restorePos();

    /// <summary>
    /// m_RefData must be filled beforehand; a fresh record would reset the fields to zero and the
    /// memo to null.
    /// </summary>
    public void PostLoad()
    {
        MeasureType = m_RefData.MeasureType;
        MeasureMethod1 = m_RefData.MeasureMethod1;
        MeasureMethod2 = m_RefData.MeasureMethod2;
        previousDistence = m_RefData.previousDistence;
        distence = m_RefData.distence;
        initial = new Vector3(m_RefData.initial_x, m_RefData.initial_y, m_RefData.initial_z);
        final = new Vector3(m_RefData.final_x, m_RefData.final_y, m_RefData.final_z);
        memo = m_RefData.memo;
        // A null memo shows as an empty label, while the field itself stays null.
        if (memoText != null) memoText.text = memo ?? "";
        isLast = m_RefData.isLast;
    }
}
