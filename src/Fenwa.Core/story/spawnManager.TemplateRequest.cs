using Fenwa.Engine.Scene;

namespace Vexa;

public partial class spawnManager
{
    /// <summary>The story editor's tool bar; shown again when a particle template takes the preview.</summary>
    public SceneObject? toolBar;

    /// <summary>Shows the editor's buttons for a particle template.</summary>
    public void showOrvikButtons()
    {
    }
}
