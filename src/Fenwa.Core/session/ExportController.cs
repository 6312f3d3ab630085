using System.Numerics;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>
/// The export-state record: carries the particle editor's choices (frame size, quality, music
/// cut, bundles, photos, texts, beat settings, the user video and its trim) into the export
/// scene. Survives scene loads; the first one created wins and a later copy removes itself at once.
/// </summary>
public class ExportController : Component
{
    /// <summary>The live record; set once, never cleared.</summary>
    public static ExportController? instance;

    // settings of the particle editor
    public float _beatsValue;
    public float _sumulationValue;
    public bool IsExport;
    public int VideoQuality;
    public AudioClip? _CurrentAudioClip;
    public string AudioPath = "";
    public TextData? _myTextData_particle;
    public TextData? _myTextData_Title;

    // render targets, one per frame-size code
    public RenderTexture? _RenderTexture_720X1280;
    public RenderTexture? _RenderTexture_720X900;
    public RenderTexture? _RenderTexture_720X720;
    public RenderTexture? _RenderTexture_1280X720;

    // frame size and music cut
    public string? CurrentSize;
    public float startTime;
    public float endTime = 30;

    // particle theme
    public TemplateBundle? _currentParticleAssetBundle;
    public string? _particleObjectName;
    public SceneObject? _CurrentParticlePrefab;
    public Material? _LightMaterial;
    public Sprite? _LayerSprite;
    public bool _IsBundle;
    public string? _BundlePath;

    // photos and photo templates
    public List<Sprite>? _UserImages;
    public TemplateBundle? _CurrentTransitionBundle;
    public string? _CurrentTransitionPrefabname;
    public string? _CurrentTransitionBundlePath;
    public bool _IsMultiTransaction;
    public int MultiTransitionIDNo;
    public Sprite? _UserImage;
    public TemplateBundle? _CurrentFilterBundle;
    public string? _CurrentFilterPrefabName;
    public string? _CurrentFilterBundlePath;
    public int ThemeID;

    // slideshows
    public SceneObject? _CurrentSlideShowTitle;
    public SceneObject? _CurrentSlideShow;
    public bool _IsSlideShow;
    public List<Sprite>? _SlideShowImageList;
    public Ombrel.TitleTextData? _TitleTextData;
    public float Duration;
    public string? TitlePath;
    public float TotalVideoLength;
    public bool IsMotionOn;

    // user background video
    public bool IsSelectedVideo;
    public string? OriginalVidePath;
    public string? _ScaleMode;
    public Vector3 _VideoRendererBackScale;
    public Vector2 _VideoRendererBackHeightWight;
    public Vector2 _VideoRendererHeightWight;
    public float videoEndTime;
    public float videoStartTime;
    public float RawImageWidth;
    public float RawImageHeight;

    protected override void OnCreated()
    {
        if (Exists(instance))
        {
            DestroyNow(SceneObject);
            return;
        }
        instance = this;
        SceneObject.SurvivesSceneLoads = true;
    }
}
