using Fenwa.Engine.Routines;

namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>Loads a filter template and puts one photo into it: photo path, bundle path and object name joined by "?".</summary>
    public void LoadSinglePhotoWithBundle(string data)
    {
    }

    /// <summary>Loads a filter template; with <paramref name="isImageToSet"/> the photo already loaded goes into it.</summary>
    IEnumerator<Wait?> LoadSingleImageTemplate(string BundlePath, string PrefabName, bool isImageToSet)
    {
        yield break;
    }
}
