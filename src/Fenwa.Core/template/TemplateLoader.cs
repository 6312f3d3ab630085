using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>Receives the host's particle-template request and turns it into the preview.</summary>
public class TemplateLoader : Component
{
    /// <summary>The live loader; set when created, never cleared.</summary>
    public static TemplateLoader? instance;

    /// <summary>The host's particle-template request, as JSON of these fields in this order.</summary>
    [Serializable]
    public class UserData
    {
        public string[]? imagesPath;
        public string? FilterPath;
        public string? FilterPrefabName;
        public string? TransitionPath;
        public string? TransitionPrefabName;
        public string? ParticleBundlePath;
        public string? PrefabName;
        public string? SongPath;
        public string? AudioStartTime;
        public string? AudioEndTime;
        public string? CurrentSize;
        public string? VideoPath;
        public string? videoStartPosition;
        public string? videoEndPosition;
        public string? IsVideo;

        /// <summary>A field-by-field copy (the photo list is copied too).</summary>
        public UserData Copy()
        {
            var c = (UserData)MemberwiseClone();
            c.imagesPath = imagesPath?.ToArray();
            return c;
        }
    }

    /// <summary>One multi-photo load: the photo paths in request order and the transition template.</summary>
    [Serializable]
    public class MultipleImagesData
    {
        public List<string>? ImagesPath;
        public string? MultipleImageBundlePath;
        public string? MultipleImageBundlePrefabName;
    }

    public MultipleImagesData multipleImagesData = new();
    public bool IsDataLoading = true;
    public UserData _UserData = new();

    protected override void OnCreated() => instance = this;

    /// <summary>Restarts the transition template from its first photo.</summary>
    public void RestartTransactionInPrafab()
    {
    }
}
