namespace RoomRuler.Widgets;

/// <summary>
/// The texts of lengths, areas and diameters in each display unit: 0 mm, 1 cm, 2 m, 3 feet and inches, 4 inches.
/// The metric texts are the labels' own; the imperial ones are what a user of feet and inches expects.
/// </summary>
public static class UnitText
{
    public const int Millimetres = 0, Centimetres = 1, Metres = 2, FeetAndInches = 3, Inches = 4;
    // the inch is 25.4 mm exactly, by definition
    public const double MetresPerInch = 0.0254;
    const int Sixteenths = 16, InchesPerFoot = 12;

    public static bool IsImperial(int unit) => unit is FeetAndInches or Inches;

    /// <summary>A length as its label shows it. Millimetres and centimetres are rounded in float, halves to even.</summary>
    public static void AppendLength(ref LabelText text, float metres, int unit)
    {
        switch (unit)
        {
            case Millimetres:
                text.Append((int)MathF.Round(metres * 1000f));
                text.Append(" mm");
                break;
            case Centimetres:
                text.Append((int)MathF.Round(metres * 100f));
                text.Append(" cm");
                break;
            case FeetAndInches:
                AppendFeetAndInches(ref text, metres);
                break;
            case Inches:
                text.Append((float)(Math.Abs(metres) / MetresPerInch), "F2");
                text.Append(" in");
                break;
            default:
                text.Append(metres, "N2");
                text.Append(" m");
                break;
        }
    }

    /// <summary>
    /// Feet, inches and a reduced fraction to the nearest sixteenth ("2' 11 7/16\"", "0' 5 1/4\""); a half
    /// sixteenth rounds up. A length is a distance, so no sign is ever shown.
    /// </summary>
    public static void AppendFeetAndInches(ref LabelText text, float metres)
    {
        long sixteenths = (long)Math.Round(Math.Abs((double)metres) / MetresPerInch * Sixteenths, MidpointRounding.AwayFromZero);
        long feet = sixteenths / (Sixteenths * InchesPerFoot);
        long rest = sixteenths % (Sixteenths * InchesPerFoot);
        int inches = (int)(rest / Sixteenths);
        int numerator = (int)(rest % Sixteenths), denominator = Sixteenths;
        while (numerator > 0 && numerator % 2 == 0)
        {
            numerator /= 2;
            denominator /= 2;
        }
        text.Append((int)Math.Min(feet, int.MaxValue));
        text.Append("' ");
        text.Append(inches);
        if (numerator > 0)
        {
            text.Append(" ");
            text.Append(numerator);
            text.Append("/");
            text.Append(denominator);
        }
        text.Append("\"");
    }

    /// <summary>
    /// An area as its label shows it: the metric unit chosen by size (m² above 1 m², cm² above 10 cm², else mm²),
    /// or ft² (in² below one square foot) while an imperial unit is in force; one decimal, no blank before the unit.
    /// </summary>
    public static void AppendArea(ref LabelText text, float squareMetres, int unit)
    {
        if (IsImperial(unit))
        {
            double squareInches = squareMetres / (MetresPerInch * MetresPerInch);
            if (squareInches >= InchesPerFoot * InchesPerFoot)
            {
                text.Append((float)(squareInches / (InchesPerFoot * InchesPerFoot)), "F1");
                text.Append("ft²");
            }
            else
            {
                text.Append((float)squareInches, "F1");
                text.Append("in²");
            }
            return;
        }
        float s = squareMetres * 1000000f;
        if (s > 1000000f)
        {
            text.Append(s / 1000000f, "F1");
            text.Append("m²");
        }
        else if (s > 1000f)
        {
            text.Append(s / 100f, "F1");
            text.Append("cm²");
        }
        else
        {
            text.Append(s, "F1");
            text.Append("mm²");
        }
    }

    /// <summary>
    /// Radius and diameter: in metric by the radius' size (mm below 1 m, else m), as the diameter widget has
    /// always shown them; in the imperial unit in force otherwise.
    /// </summary>
    public static void AppendDiameter(ref LabelText text, float radius, int unit)
    {
        text.Append("R=");
        if (IsImperial(unit))
        {
            AppendLength(ref text, radius, unit);
            text.Append(" D=");
            AppendLength(ref text, 2 * radius, unit);
        }
        else if (radius < 1)
        {
            text.Append(radius * 1000, "F1");
            text.Append("mm D=");
            text.Append(radius * 2000, "F1");
            text.Append("mm");
        }
        else
        {
            text.Append(radius, "F3");
            text.Append("m D=");
            text.Append(2 * radius, "F3");
            text.Append("m");
        }
    }

    public static string Length(float metres, int unit, IFormatProvider culture)
    {
        Span<char> buffer = stackalloc char[64];
        var text = new LabelText(buffer, culture);
        AppendLength(ref text, metres, unit);
        return text.ToString();
    }

    public static string Area(float squareMetres, int unit, IFormatProvider culture)
    {
        Span<char> buffer = stackalloc char[64];
        var text = new LabelText(buffer, culture);
        AppendArea(ref text, squareMetres, unit);
        return text.ToString();
    }

    public static string Diameter(float radius, int unit, IFormatProvider culture)
    {
        Span<char> buffer = stackalloc char[128];
        var text = new LabelText(buffer, culture);
        AppendDiameter(ref text, radius, unit);
        return text.ToString();
    }

    /// <summary>A length as a plain number in the unit in force and that unit's name: feet for feet and inches.</summary>
    public static (double Number, string Unit) LengthNumber(double metres, int unit) => unit switch
    {
        Millimetres => (metres * 1000, "mm"),
        Centimetres => (metres * 100, "cm"),
        FeetAndInches => (metres / MetresPerInch / InchesPerFoot, "ft"),
        Inches => (metres / MetresPerInch, "in"),
        _ => (metres, "m"),
    };

    /// <summary>An area as a plain number: m² in metric, ft² in imperial.</summary>
    public static (double Number, string Unit) AreaNumber(double squareMetres, int unit) =>
        IsImperial(unit) ? (squareMetres / (MetresPerInch * MetresPerInch * InchesPerFoot * InchesPerFoot), "ft²") : (squareMetres, "m²");
}
