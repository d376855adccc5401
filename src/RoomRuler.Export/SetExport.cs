using RoomRuler.Files;
using SkiaSharp;

namespace RoomRuler.Export;

/// <summary>The plan (NAME.svg, NAME.pdf) and the workbook (NAME.xlsx) of a set.</summary>
public sealed class SetExport : IDisposable
{
    readonly SKTypeface? typeface;

    /// <param name="fontPath">the font all text is drawn with: without one the plan is not drawn, as it would show no text</param>
    public SetExport(string? fontPath)
    {
        typeface = fontPath != null ? SKTypeface.FromFile(fontPath) : null;
        if (typeface == null) Problem = fontPath == null ? "no font to draw the plan's text with" : $"the font {fontPath} cannot be read";
    }

    /// <summary>Why no plan is drawn, when none is.</summary>
    public string? Problem { get; }

    /// <summary>The files of a set just saved, beside its .bin under the same name.</summary>
    public IReadOnlyList<string> Beside(SavedSet set)
    {
        string stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(set.BinPath))!, Path.GetFileNameWithoutExtension(set.BinPath));
        return Write(stem, new PlanSheet(Path.GetFileNameWithoutExtension(set.BinPath), set.Date, set.Unit, set.List, set.Culture, set.Korean));
    }

    /// <summary>stem.svg and stem.pdf (when there is a font) and stem.xlsx; the paths written, in order.</summary>
    public IReadOnlyList<string> Write(string stem, PlanSheet sheet)
    {
        var written = new List<string>();
        void One(string path, Action<Stream> write)
        {
            SaveTemporaries.WriteWhole(path, write);
            written.Add(path);
        }
        if (typeface != null)
        {
            One(stem + ".svg", s => PlanFiles.WriteSvg(s, sheet, typeface));
            One(stem + ".pdf", s => PlanFiles.WritePdf(s, sheet, typeface));
        }
        One(stem + ".xlsx", s => SetSpreadsheet.Write(s, sheet));
        return written;
    }

    public void Dispose() => typeface?.Dispose();
}
