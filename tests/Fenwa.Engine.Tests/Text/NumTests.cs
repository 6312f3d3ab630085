/*
 * Pins down how Num reads and writes floats, doubles, ints, longs and bools, so that text data
 * means the same thing on a machine with any locale. The float, int and text-writing theories run
 * their checks inside UnderCommaCulture, which installs a culture with swapped separators, proves
 * that plain parsing obeys it, runs the body and then restores the previous culture. A Num method
 * that fell back on the current culture would therefore give a different value or string and fail.
 * The ParseInt failure test and the bool test run in the ambient culture.
 */
using System.Globalization;
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Tests.Text;

public class NumTests
{
    /// <summary>
    /// Runs with a current culture that writes "1,5" for one and a half and "1.000" for a thousand.
    /// The build has no culture data, so the culture is the invariant one with its separators swapped.
    /// </summary>
    static void UnderCommaCulture(Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its separators can only be changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        // The current culture outlives the call, so the finally block below must put the old one
        // back even when an assertion throws; otherwise later tests could inherit it.
        CultureInfo.CurrentCulture = comma;
        try
        {
            // the culture really is in force: a plain parse and format follow it
            Assert.Equal(15f, float.Parse("1.5"));
            Assert.Equal("1,5", 1.5f.ToString());
            body();
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Named_cultures_are_unavailable_in_this_build()
    {
        Assert.Throws<CultureNotFoundException>(() => new CultureInfo("de-DE"));
    }

    [Theory]
    [InlineData("1.5", true, 1.5f)]
    [InlineData("-2", true, -2f)]
    [InlineData("1e3", true, 1000f)]
    [InlineData("  +0.25 ", true, 0.25f)]
    [InlineData(".5", true, 0.5f)]
    [InlineData("1,5", false, 0f)]
    [InlineData("1.000,5", false, 0f)]
    [InlineData("1 000", false, 0f)]
    [InlineData("", false, 0f)]
    [InlineData(null, false, 0f)]
    [InlineData("abc", false, 0f)]
    [InlineData("0x10", false, 0f)]
    public void Floats_parse_invariantly_whatever_the_current_culture(string? text, bool ok, float expected)
    {
        UnderCommaCulture(() =>
        {
            Assert.Equal(ok, Num.TryParseFloat(text, out var v));
            // A refused parse must also leave zero in the out value, which is why the failing rows
            // expect 0.
            Assert.Equal(expected, v);
            Assert.Equal(ok, Num.TryParseDouble(text, out var d));
            if (ok)
            {
                Assert.Equal(expected, Num.ParseFloat(text!));
                Assert.Equal((double)expected, d, 6);
            }
            else if (text is not null) Assert.Throws<FormatException>(() => Num.ParseFloat(text));
        });
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue and must be refused rather than wrapped. A dot or comma
    /// is refused even where it would be a valid group separator, so "1.000" is not read as 1000.
    /// </summary>
    [Theory]
    [InlineData("42", true, 42)]
    [InlineData(" -7 ", true, -7)]
    [InlineData("+3", true, 3)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("1.000", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    public void Ints_parse_invariantly_and_reject_separators(string? text, bool ok, int expected)
    {
        UnderCommaCulture(() =>
        {
            Assert.Equal(ok, Num.TryParseInt(text, out var v));
            Assert.Equal(expected, v);
            if (ok) Assert.Equal(expected, Num.ParseInt(text!));
        });
    }

    [Fact]
    public void ParseInt_fails_the_way_a_plain_parse_does()
    {
        Assert.Throws<FormatException>(() => Num.ParseInt("x"));
        Assert.Throws<FormatException>(() => Num.ParseInt("1,5"));
        Assert.Throws<OverflowException>(() => Num.ParseInt("99999999999"));
        Assert.Throws<ArgumentNullException>(() => Num.ParseInt(null!));
    }

    /// <summary>
    /// 1234567.8 has eight digits and rounds to 1234568, while 100000000 needs nine and so switches
    /// to exponent form, 1E+08.
    /// </summary>
    [Theory]
    [InlineData(15.2f, "15.2")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(1f / 3, "0.3333333")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(100000000f, "1E+08")]
    [InlineData(0f, "0")]
    public void Floats_are_written_as_seven_significant_digits_with_a_dot(float value, string text)
    {
        UnderCommaCulture(() => Assert.Equal(text, Num.Text(value)));
    }

    [Fact]
    public void Doubles_and_integers_are_written_invariantly_and_doubles_read_back_exactly()
    {
        UnderCommaCulture(() =>
        {
            Assert.Equal("0.1", Num.Text(0.1));
            Assert.Equal(1.0 / 3, Num.ParseDouble(Num.Text(1.0 / 3)));
            Assert.Equal("-1234567", Num.Text(-1234567));
            // 9007199254740993 is 2^53 + 1, which a double cannot hold, so this fails if longs are
            // ever written by way of double.
            Assert.Equal("9007199254740993", Num.Text(9007199254740993L));
        });
    }

    [Theory]
    [InlineData("true", true, true)]
    [InlineData("FALSE", true, false)]
    [InlineData("True", true, true)]
    [InlineData(" false ", true, false)]
    [InlineData("1", false, false)]
    [InlineData("yes", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void Bools_parse_true_and_false_in_any_case_only(string? text, bool ok, bool expected)
    {
        Assert.Equal(ok, Num.TryParseBool(text, out var v));
        Assert.Equal(expected, v);
    }
}
