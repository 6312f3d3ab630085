namespace Fenwa.Desktop.Scripting;

/// <summary>Saves what is on screen (the drawing layer's window or render target) to a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the current frame to <paramref name="path"/>; false with a reason on failure.</summary>
    bool TryCapture(string path, out string error);
}
