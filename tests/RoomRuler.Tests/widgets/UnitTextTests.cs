/*
 * Pins the text UnitText produces for lengths, areas and diameters from values in metres or square
 * metres. Each theory passes the invariant culture, so the decimal point doesn't depend on the
 * machine running the tests.
 */
using System.Globalization;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.Widgets;

public class UnitTextTests
{
    const double Inch = 0.0254, Sixteenth = Inch / 16;

    /// <summary>
    /// Rounding happens on the whole length before it is split, so a carry reaches the feet: 11.97
    /// in is 191.52 sixteenths, rounds to 192 and reads 1' 0". The factors 0.98 and 1.02 keep clear
    /// of the exact tie, which the cast to float could tip either way.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0' 0\"")]
    [InlineData(Sixteenth / 2 * 0.98, "0' 0\"")] // just under 1/32": down
    [InlineData(Sixteenth / 2 * 1.02, "0' 0 1/16\"")] // just over 1/32": up
    [InlineData(5.25 * Inch, "0' 5 1/4\"")]
    [InlineData(0.9, "2' 11 7/16\"")] // the door
    [InlineData(11.97 * Inch, "1' 0\"")] // 11 15/16" and a half sixteenth more rounds to a foot
    [InlineData(11.9375 * Inch, "0' 11 15/16\"")]
    [InlineData(8.5 * Inch, "0' 8 1/2\"")]
    [InlineData(-0.00001, "0' 0\"")] // a length never shows a sign
    [InlineData(100.0, "328' 1\"")]
    public void Feet_and_inches_go_to_the_nearest_sixteenth_with_a_reduced_fraction(double metres, string expected) =>
        Assert.Equal(expected, UnitText.Length((float)metres, UnitText.FeetAndInches, CultureInfo.InvariantCulture));

    [Theory]
    [InlineData(UnitText.Inches, 0.9f, "35.43 in")]
    [InlineData(UnitText.Millimetres, 0.9f, "900 mm")]
    [InlineData(UnitText.Centimetres, 1.234f, "123 cm")]
    [InlineData(UnitText.Metres, 1.234f, "1.23 m")]
    public void Lengths_in_each_unit(int unit, float metres, string expected) =>
        Assert.Equal(expected, UnitText.Length(metres, unit, CultureInfo.InvariantCulture));

    /// <summary>
    /// A square foot is about 0.0929 m², so 0.0645 m² drops to square inches.
    /// </summary>
    [Theory]
    [InlineData(UnitText.FeetAndInches, 1.28f, "13.8ft²")]
    [InlineData(UnitText.Inches, 1.28f, "13.8ft²")]
    [InlineData(UnitText.FeetAndInches, 0.0645f, "100.0in²")] // under a square foot
    [InlineData(UnitText.Millimetres, 1.28f, "1.3m²")]
    [InlineData(UnitText.Metres, 0.05f, "500.0cm²")]
    public void Areas_are_square_feet_while_an_imperial_unit_is_in_force(int unit, float squareMetres, string expected) =>
        Assert.Equal(expected, UnitText.Area(squareMetres, unit, CultureInfo.InvariantCulture));

    /// <summary>
    /// The diameter is rounded from twice the radius, not doubled from the rounded text: 0.15 m is
    /// 94.49 sixteenths, giving 5 7/8, while 0.3 m is 188.98, giving 11 13/16 rather than 11 3/4.
    /// </summary>
    [Theory]
    [InlineData(UnitText.FeetAndInches, 0.15f, "R=0' 5 7/8\" D=0' 11 13/16\"")]
    [InlineData(UnitText.Inches, 0.15f, "R=5.91 in D=11.81 in")]
    [InlineData(UnitText.Centimetres, 0.15f, "R=150.0mm D=300.0mm")]
    public void Diameters_follow_an_imperial_unit_and_keep_their_metric_text_otherwise(int unit, float radius, string expected) =>
        Assert.Equal(expected, UnitText.Diameter(radius, unit, CultureInfo.InvariantCulture));
}
