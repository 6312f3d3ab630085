namespace Fenwa.Engine.Scene;

/// <summary>
/// A component whose copy must not share some of what field copying shares (a renderer's own
/// material instance). Called on the copy once every field is copied.
/// </summary>
public interface ICopyHook
{
    void OnCopied();
}
