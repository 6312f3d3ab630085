using Fenwa.Engine.Scene;

namespace tessaly;

/// <summary>Lays out the normal story preview of the editor scene for the current view.</summary>
public partial class SetResolution : Component
{
    public static SetResolution? instance;

    protected override void OnCreated() => instance = this;

    public void CalculateNormalPreview()
    {
    }
}
