using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Receives the host's particle-template request and turns it into the preview: a particle
/// theme over one photo in a filter template, several photos in a transition template, or the
/// user's background video, with the request's song or the default song.
/// </summary>
public partial class TemplateLoader : Component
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
    public Text? Console;
    public bool IsDataLoading = true;
    public UserData _UserData = new();
    public SceneObject? _VideoContainer;
    public SceneObject? _SingleImageContainer;
    public SceneObject? _MultipleImageContainer;
    public SceneObject? _LayerContainer;
    public SceneObject? VideoButton;
    public SceneObject? _MyLoadingPanel;
    public SceneObject? CurrentSingleImageTemplate;
    public SceneObject? CurrentMultipleImageTemplate;
    public SceneObject? SingleImageTemplateParent;
    public SceneObject? MultipleImageTemplateParent;
    public bool ISLoadingTemplate;
    public bool AllImageLoadingDone;
    public int ImageCounter;
    public int TotalNoOfImagePath;
    public bool TransitionLoading;

    protected override void OnCreated() => instance = this;
}

/// <summary>A user video's path, size and manager flag.</summary>
[Serializable]
public class VideoData
{
    public string? path;
    public string? size;
    public string? managerFlag;
}
