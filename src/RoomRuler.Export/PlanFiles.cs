using SkiaSharp;

namespace RoomRuler.Export;

/// <summary>The plan written as SVG and as a one-page PDF, both from the one drawing.</summary>
public static class PlanFiles
{
    public static void WriteSvg(Stream output, PlanSheet sheet, SKTypeface typeface)
    {
        var plan = new FloorPlan(sheet, typeface);
        using (var managed = new SKManagedWStream(output, disposeManagedStream: false))
        using (var canvas = SKSvgCanvas.Create(SKRect.Create(FloorPlan.Width, plan.Height), managed))
            plan.Draw(canvas);
        output.Flush();
    }

    public static void WritePdf(Stream output, PlanSheet sheet, SKTypeface typeface)
    {
        var plan = new FloorPlan(sheet, typeface);
        using (var managed = new SKManagedWStream(output, disposeManagedStream: false))
        using (var document = SKDocument.CreatePdf(managed))
        {
            var canvas = document.BeginPage(FloorPlan.Width, plan.Height);
            plan.Draw(canvas);
            document.EndPage();
            document.Close();
        }
        output.Flush();
    }
}
