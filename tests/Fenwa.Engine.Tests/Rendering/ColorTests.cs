/*
 * Checks Color.TryParseHtml from both sides: accepted text must give exact bytes, and rejected
 * text must give false, transparent black and a warning in the log.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// A short form doubles its digits, so #F80 reads as FF 88 00, or 255, 136, 0; alpha is 255
    /// when left out.
    /// </summary>
    [Theory]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#f808", 255, 136, 0, 136)]
    [InlineData("#102030", 16, 32, 48, 255)]
    [InlineData("#10203040", 16, 32, 48, 64)]
    [InlineData(" red ", 255, 0, 0, 255)]
    [InlineData("Navy", 0, 0, 128, 255)]
    public void Html_colours_parse_in_every_form(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("102030")]
    [InlineData("#+12345")]
    [InlineData("no-such-colour")]
    public void Anything_else_is_transparent_black_with_a_warning(string? text)
    {
        var warnings = new List<string>();
        // Log.Written is static, so messages from tests running in parallel can arrive here on
        // other threads; the lock guards the list.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) lock (warnings) warnings.Add(m); }
        Log.Written += OnLog;
        try
        {
            Assert.False(Color.TryParseHtml(text, out var c));
            Assert.Equal(new Color(0, 0, 0, 0), c);
        }
        finally { Log.Written -= OnLog; }
        lock (warnings) Assert.Contains(warnings, w => w.Contains("is not a colour"));
    }
}
