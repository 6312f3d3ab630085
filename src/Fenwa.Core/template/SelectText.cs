using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>Writes the host's edited text lists into the template's text slots and the title's texts.</summary>
public class SelectText : Component
{
    public static SelectText? instance;

    /// <summary>A frame-size change is reloading the template: the loader carries the user's texts over.</summary>
    public bool IsCanvasChange;

    protected override void OnCreated() => instance = this;

    [HostMessage]
    public void EditText(string json)
    {
    }
}
