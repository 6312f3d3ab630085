using Fenwa.Engine.Routines;

namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>Loads a transition template and decodes its photos: <see cref="MultipleImagesData"/> as JSON.</summary>
    public void LoadMultiplePhotoWithBundle(string json)
    {
    }

    /// <summary>Loads a transition template; with <paramref name="IsTemplateRestartable"/> the photos already decoded go into it.</summary>
    IEnumerator<Wait?> LoadMultipleImageTemplate(string BundlePath, string PrefabName, bool IsTemplateRestartable)
    {
        yield break;
    }

    /// <summary>Restarts the transition template from its first photo.</summary>
    public void RestartTransactionInPrafab()
    {
    }
}
