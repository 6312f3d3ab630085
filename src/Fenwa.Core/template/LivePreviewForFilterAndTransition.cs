using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>The live thumbnails of every filter and transition template.</summary>
public partial class LivePreviewForFilterAndTransition : Component
{
    public static LivePreviewForFilterAndTransition? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Restarts the transition thumbnails with the user's photos.</summary>
    public void StartAnimationInLivePreview()
    {
    }
}
