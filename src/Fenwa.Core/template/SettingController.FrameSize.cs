namespace Vexa;

public partial class SettingController
{
    /// <summary>Shows the overlay-layer image over the preview.</summary>
    public void EnableLayer()
    {
    }
}
