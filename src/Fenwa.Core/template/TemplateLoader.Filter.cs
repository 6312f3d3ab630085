namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>Loads a filter template and puts one photo into it: photo path, bundle path and object name joined by "?".</summary>
    public void LoadSinglePhotoWithBundle(string data)
    {
    }
}
