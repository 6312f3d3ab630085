/*
 * Supplies the text tests with two lazily loaded DejaVu fonts and with a recorder that collects
 * log lines from construction until Dispose.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Tests.Text;

/// <summary>Fonts shared by the text tests: making one renders Latin and Cyrillic, so they are made once.</summary>
internal static class TestFonts
{
    const string Folder = "/usr/share/fonts/truetype/dejavu/";
    /// <summary>
    /// Lazy runs the loader on first use and keeps the result; a null from FromFile becomes an
    /// exception here, so tests fail with a clear message.
    /// </summary>
    static readonly Lazy<FontAsset> SansFont = new(() => FontAsset.FromFile(Folder + "DejaVuSans.ttf") ?? throw new InvalidOperationException("DejaVu Sans is missing"));
    static readonly Lazy<FontAsset> BoldFont = new(() => FontAsset.FromFile(Folder + "DejaVuSans-Bold.ttf") ?? throw new InvalidOperationException("DejaVu Sans Bold is missing"));

    public static FontAsset Sans => SansFont.Value;
    public static FontAsset SansBold => BoldFont.Value;
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public LogCapture() => Log.Written += On;
    /// <summary>
    /// The lock keeps the list intact when several threads log at once.
    /// </summary>
    void On(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    /// <summary>
    /// Log.Written is static, so without this the capture would go on receiving lines from later
    /// tests.
    /// </summary>
    public void Dispose() => Log.Written -= On;

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
}
