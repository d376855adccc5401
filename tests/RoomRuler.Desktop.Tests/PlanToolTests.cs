/*
 * Runs the program's plan command on stored measurement sets, without a display, and reads back
 * the files it writes. Every test works in a temporary folder of its own. The expected values come
 * from reading the same fixture in process through the program's own reader and list, so the tests
 * show that the drawings and the workbook agree with that list, not that the list itself is right.
 * The damaged and the empty set cover the two ends: no output at all, and complete output without
 * measurements.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using MiniExcelLibs;
using RoomRuler.Files;
using RoomRuler.Measure;

namespace RoomRuler.Desktop.Tests;

/// <summary>The plan tool on the shared mixed fixture: the SVG, the one-page PDF and the workbook it writes.</summary>
public class PlanToolTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that holds the fixture, so it
    /// works at whatever depth the build puts its output; past the root it throws.
    /// </summary>
    static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "shared", "fixtures", "nrbf", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no shared/fixtures/nrbf beside the checkout", name);
    }

    static MeasurementList MixedList()
    {
        using var fs = File.OpenRead(Fixture("mixed.bin"));
        return MeasurementList.Of(RefDataReader.Read(fs, fs.Length, _ => { }));
    }

    /// <summary>
    /// An SVG text may give one x per character, as in "12.5, 18", which becomes 12.5 and 18. The
    /// invariant culture keeps the point a decimal point on every machine.
    /// </summary>
    static double[] Numbers(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void The_plan_shows_every_value_once_in_a_box_of_its_own_and_no_two_boxes_overlap()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, null, "plan", Fixture("mixed.bin"), Path.Combine(dir.Path, "mixed.svg"));
        Assert.Equal(0, run.ExitCode);
        var svg = XDocument.Load(Path.Combine(dir.Path, "mixed.svg"));
        XNamespace ns = "http://www.w3.org/2000/svg";
        // Label boxes are told from other rectangles by their stroke colour alone. If the drawing
        // changes that colour, no box is found and the comparison of texts below fails.
        var boxes = svg.Descendants(ns + "rect").Where(r => (string?)r.Attribute("stroke") is { } s && s.Equals("#3060A0", StringComparison.OrdinalIgnoreCase))
            .Select(r => (X: (double)r.Attribute("x")!, Y: (double)r.Attribute("y")!, W: (double)r.Attribute("width")!, H: (double)r.Attribute("height")!))
            .ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // The comparisons are strict, so boxes that only touch pass: one from 0 to 10 and
                // one starting at 10 do not overlap.
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"label boxes {i} and {j} overlap: {a} {b}");
            }

        // the texts that sit in a label box: one per value drawn on the plan
        var inBoxes = svg.Descendants(ns + "text").Where(t =>
        {
            // The first x and y stand for the whole text: where it starts decides which box it is
            // in.
            double x = Numbers((string)t.Attribute("x")!)[0], y = Numbers((string)t.Attribute("y")!)[0];
            return boxes.Any(b => x > b.X && x < b.X + b.W && y > b.Y && y < b.Y + b.H);
        }).Select(t => t.Value.Trim()).ToList();
        var list = MixedList();
        // Vertical measurements are left out here, so a label for one in the drawing would fail
        // the test.
        var onPlan = list.Rows.Where(r => !r.Vertical).ToList();
        // Formatted in the test process's culture, which the program's run has to share for the
        // texts to match.
        var values = onPlan.Select(r => MeasurementList.ValueText(r, 0, CultureInfo.CurrentCulture)).ToList();
        var memos = onPlan.Where(r => r.Memo.Length > 0).Select(r => MeasurementList.OneLine(r.Memo)).ToList();
        Assert.NotEmpty(values);
        // Both sides are sorted, so placement order does not matter, but a value measured twice
        // must be drawn twice.
        Assert.Equal(values.Concat(memos).OrderBy(v => v, StringComparer.Ordinal), inBoxes.OrderBy(v => v, StringComparer.Ordinal));
        // A box left empty, or two texts in one box, upsets this count.
        Assert.Equal(boxes.Count, inBoxes.Count);
    }

    [Fact]
    public void The_pdf_is_one_page_and_the_workbook_reads_back_with_numbers_as_numbers()
    {
        using var dir = new TempDir();
        // Copied first because no output path is given below, and the three files are expected
        // beside the set under its name.
        var set = Path.Combine(dir.Path, "mixed.bin");
        File.Copy(Fixture("mixed.bin"), set);
        var run = DesktopProgram.Run(dir.Path, null, "plan", set);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(new[] { "mixed.svg", "mixed.pdf", "mixed.xlsx" }.Select(n => Path.Combine(dir.Path, n)), run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        var pdf = File.ReadAllBytes(Path.Combine(dir.Path, "mixed.pdf"));
        Assert.Equal("%PDF", Encoding.ASCII.GetString(pdf, 0, 4));
        // Latin-1 turns each byte into one character, so the binary file can be searched as text.
        // The pattern counts page objects and passes over the "/Pages" node that lists them.
        Assert.Single(Regex.Matches(Encoding.Latin1.GetString(pdf), @"/Type\s*/Page\b(?!s)"));

        var xlsx = Path.Combine(dir.Path, "mixed.xlsx");
        Assert.Equal(new[] { "Measurements", "Totals" }, MiniExcel.GetSheetNames(xlsx));
        var rows = MiniExcel.Query(xlsx, useHeaderRow: true, sheetName: "Measurements").Cast<IDictionary<string, object?>>().ToList();
        var list = MixedList();
        Assert.Equal(list.Rows.Count, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // A number stored as text would come back as a string and fail here.
            Assert.IsType<double>(rows[i]["Value (metric)"]);
            Assert.IsType<double>(rows[i]["Value (unit in force)"]);
            // Equal to four decimal places, row by row, so the workbook must keep the list's
            // order.
            Assert.Equal(list.Rows[i].Value, (double)rows[i]["Value (metric)"]!, 4);
            Assert.Equal(MeasurementList.KindName(list.Rows[i].Kind, false), rows[i]["Kind"]);
        }
        var totals = MiniExcel.Query(xlsx, useHeaderRow: true, sheetName: "Totals").Cast<IDictionary<string, object?>>().ToList();
        Assert.Equal("All lengths", totals[0]["Total"]);
        Assert.Equal(list.LengthTotal, (double)totals[0]["Value (metric)"]!, 4);
    }

    [Fact]
    public void A_damaged_set_gives_one_line_and_exit_code_1_and_writes_nothing()
    {
        using var dir = new TempDir();
        var set = Path.Combine(dir.Path, "broken.bin");
        // Only the first 40 bytes are kept, so the set breaks off in the middle.
        File.WriteAllBytes(set, File.ReadAllBytes(Fixture("mixed.bin"))[..40]);
        var run = DesktopProgram.Run(dir.Path, null, "plan", set);
        Assert.Equal(1, run.ExitCode);
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The input is still the only file: the failure left no partial plan behind.
        Assert.Equal(new[] { "broken.bin" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_empty_set_gives_a_plan_with_its_title_and_totals_and_a_workbook_without_rows()
    {
        using var dir = new TempDir();
        // The output argument is a folder this time, and the files in it take the set's name.
        var run = DesktopProgram.Run(dir.Path, null, "plan", Fixture("empty.bin"), dir.Path);
        Assert.Equal(0, run.ExitCode);
        var texts = XDocument.Load(Path.Combine(dir.Path, "empty.svg")).Descendants().Where(e => e.Name.LocalName == "text").Select(e => e.Value.Trim()).ToList();
        Assert.Contains(texts, t => t.StartsWith("empty  ·  "));
        Assert.Contains("Total length 0 mm", texts);
        var xlsx = Path.Combine(dir.Path, "empty.xlsx");
        Assert.Empty(MiniExcel.Query(xlsx, useHeaderRow: true, sheetName: "Measurements"));
        // The totals keep their two rows even with nothing to add up.
        Assert.Equal(2, MiniExcel.Query(xlsx, useHeaderRow: true, sheetName: "Totals").Count());
    }
}
