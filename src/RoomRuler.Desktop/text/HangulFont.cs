using System.Diagnostics;
using Raylib_cs;
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Text;

/// <summary>
/// The text font: one with Hangul found at run time, loaded with the glyphs of every text the scene can show.
/// A text with a new character extends the glyph list, and the font is loaded again before the next frame.
/// </summary>
sealed class HangulFont : IDisposable
{
    public const int BaseSize = 48;
    const string KnownPath = "/usr/share/fonts/truetype/nanum/NanumSquareR.ttf";

    // Captions that the system shows without a label in the scene at start: units and numbers.
    const string FixedCaptions = "²³°㎡㎠㎟초미터센치밀리mm cm m 길이넓이각도지름반지름합계총";

    readonly string? path;
    readonly DebugLog log;
    readonly SortedSet<int> codepoints = new();
    bool dirty = true;
    bool loaded;

    public Font Font { get; private set; }
    /// <summary>Goes up whenever Font is replaced, so that text painted with the old one is painted again.</summary>
    public int Generation { get; private set; }
    public bool HasHangul => path != null && loaded;

    /// <param name="path">the font file found by FindPath, or null for the built-in font</param>
    public HangulFont(string? path, DebugLog log)
    {
        this.log = log;
        this.path = path;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        Require(FixedCaptions);
        foreach (var korean in new[] { false, true })
            foreach (var (keys, what) in KeyBindings.Lines(korean)) Require(keys + what);
    }

    const string NoHangul = "Korean captions will not show";

    /// <summary>
    /// The font file: --font, then fontconfig's choice for Korean, then the known Nanum path. Each is read
    /// before the window library loads it, as a damaged font can crash the process there.
    /// </summary>
    public static string? FindPath(string? option, DebugLog log)
    {
        if (option != null)
        {
            if (!Given(option).HasHangul) log.Write($"desktop: the font {option} has no Hangul: {NoHangul}");
            return option;
        }
        foreach (var candidate in new[] { FontConfigMatch(), KnownPath })
        {
            if (candidate == null || !File.Exists(candidate) || candidate.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) continue;
            var font = FontFile.Inspect(candidate);
            if (font.Problem == null && font.HasHangul) return candidate;
            log.Write($"desktop: the font {candidate} {font.Problem ?? "has no Hangul"}: not used");
        }
        log.Write($"desktop: no font with Hangul found (install fonts-nanum or give --font FILE.ttf): {NoHangul}; using the built-in font");
        return null;
    }

    /// <summary>The --font file, read through; refused with the reason when it is missing or cannot be used.</summary>
    public static FontFile Given(string option)
    {
        FileChecks.RequireRegularFile(option, m => new InputException($"--font {option}: {m}"));
        if (option.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            throw new InputException($"--font {option}: font collections (.ttc) do not load; give a .ttf or .otf");
        var given = FontFile.Inspect(option);
        if (given.Problem != null) throw new InputException($"--font {option}: {given.Problem}");
        return given;
    }

    static string? FontConfigMatch()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-f", "%{file}", ":lang=ko" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(3000) && p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig
        }
    }

    /// <summary>Makes sure every character of the text has a glyph by the next frame.</summary>
    public void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            if (c >= 32 && codepoints.Add(c)) dirty = true;
        }
    }

    /// <summary>Loads the font when new glyphs are needed. Call between frames, with the window open.</summary>
    public void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        Generation++;
        if (path == null) { Font = Raylib.GetFontDefault(); return; }
        var points = codepoints.ToArray();
        var font = Raylib.LoadFontEx(path, BaseSize, points, points.Length);
        // a failed load is silent and gives back the built-in font
        if (font.BaseSize != BaseSize || font.GlyphCount == 0)
        {
            log.Write($"desktop: the font {path} did not load: using the built-in font, Korean captions will not show");
            Font = Raylib.GetFontDefault();
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (loaded) Raylib.UnloadFont(Font);
        else log.Write($"desktop: font {path}");
        Font = font;
        loaded = true;
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(Font);
        loaded = false;
    }
}
