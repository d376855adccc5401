using SkiaSharp;

namespace RoomRuler.Export;

/// <summary>The plan written as SVG and as a one-page PDF, both from the one drawing.</summary>
public static class PlanFiles
{
    public static void WriteSvg(Stream output, PlanSheet sheet, SKTypeface typeface)
    {
        var plan = new FloorPlan(sheet, typeface);
        var svg = new MemoryStream();
        using (var managed = new SKManagedWStream(svg, disposeManagedStream: false))
        using (var canvas = SKSvgCanvas.Create(SKRect.Create(FloorPlan.Width, plan.Height), managed))
            plan.Draw(canvas);
        // The SVG canvas writes each blank of a text as the control character U+0001 (its glyph keeps its place
        // in the positions), which no XML reader takes; in UTF-8 that byte is nothing else, so it becomes a blank.
        var bytes = svg.GetBuffer().AsSpan(0, (int)svg.Length);
        bytes.Replace((byte)0x01, (byte)' ');
        output.Write(bytes);
        output.Flush();
    }

    // The tallest page readers open (200 inches): a longer list is drawn smaller to stay on one page.
    const float TallestPage = 14400;

    public static void WritePdf(Stream output, PlanSheet sheet, SKTypeface typeface)
    {
        var plan = new FloorPlan(sheet, typeface);
        float scale = Math.Min(1, TallestPage / plan.Height);
        using (var managed = new SKManagedWStream(output, disposeManagedStream: false))
        using (var document = SKDocument.CreatePdf(managed, new SKDocumentPdfMetadata { Title = sheet.Title, Creator = "RoomRuler" }))
        {
            var canvas = document.BeginPage(FloorPlan.Width * scale, plan.Height * scale);
            canvas.Scale(scale);
            plan.Draw(canvas);
            document.EndPage();
            document.Close();
        }
        output.Flush();
    }
}
