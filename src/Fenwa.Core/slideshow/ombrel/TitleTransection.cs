using Fenwa.Engine.Scene;

namespace Vexa.Ombrel;

/// <summary>The Ombrel title player: what the particle editor's reset and replay reach.</summary>
public partial class TitleTransection : Component
{
    public static TitleTransection? instance;

    /// <summary>The loaded title animation instance, or none.</summary>
    public SceneObject? currentTitleThemeObject;

    protected override void OnCreated() => instance = this;
}
