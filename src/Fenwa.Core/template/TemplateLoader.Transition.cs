namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>Loads a transition template and decodes its photos: <see cref="MultipleImagesData"/> as JSON.</summary>
    public void LoadMultiplePhotoWithBundle(string json)
    {
    }

    /// <summary>Restarts the transition template from its first photo.</summary>
    public void RestartTransactionInPrafab()
    {
    }
}
