using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// The particle-template preview controller of the editor scene: owns the preview's screen
/// state (panels, loading panel, layer image, quality panel, particle layer) and its playback
/// loop, which runs global time while the music plays and freezes it with a replay button
/// when the music has stopped.
/// </summary>
public partial class SettingController : Component
{
    /// <summary>Set when created, never cleared.</summary>
    public static SettingController? instance;

    public SceneObject? _CurrentTheme;
    public SceneObject? _CurrentParticle;
    public SceneObject? _CurentPreviewParticle;
    public SceneObject? _CurrentMultipleTransaction;
    public SceneObject? _ParticlePreviewParent;
    public SceneObject? _ParticleParent;
    public SceneObject? _ThemePanel;
    public SceneObject? _SlideShowPanel;
    public SceneObject? _SlideShowTitlePanel;
    public SceneObject? _TransactionPanel;
    public bool _IsPaused;
    public SceneObject? _ParticlePanel;
    public SceneObject? _TextPanel;
    public SceneObject? _BottomPanel;
    public Slider? Beats;
    public Slider? Simmulation;
    public Sprite? _SelectedThemeBorder;
    public Sprite? _UnSelectedThemeBorder;
    public SceneObject? _CurrentSelectedButton;
    public SceneObject? TextAlertPanel;
    public SceneObject? _LoadingPanel;
    public Sprite[] _FavTemplateSprite = Array.Empty<Sprite>();
    public Image? _FavTempButtonImage;
    public SceneObject? VideoQualityPanel;
    public bool IsQualityPanelOpen;
    public Image? _LayerImage;
    public bool _IsFavPanelOpen;
    public SceneObject? _Favourite;
    public SceneObject? _FavouriteButton;
    public SceneObject? _Category;
    public SceneObject? _MyLoadingPanel;
    public Sprite[] _CatSelectedAndUnSelectedSprite = Array.Empty<Sprite>();
    public SceneObject? _CurrentPreviewTransition;
    public SceneObject? pnlFeelTheMusic;
    public bool _IsSlideshow;
    public SceneObject? Ombrel;
    public Text? PreparingSlideIndicator;
    public Animator? _PreviewManager;
    public Animator? _MotionAnimator;
    public Animator? _SettingPanel;
    public SceneObject? _FitToScreenbtn;
    public SceneObject? _Fillbtn;
    public SceneObject? _Stretchbtn;
    public SceneObject? _VideoPositionBtnParent;
    public SceneObject? _SettingButton;
    public SceneObject? _LayerButton;
    public Text? Percentage;
    public SceneObject? CanvasSelector_Portrait;
    public SceneObject? CanvasSelector_InstaPortrait;
    public SceneObject? CanvasSelector_Square;
    public SceneObject? VideoSettingPanel;
    public Text? _LayerCounter;
    public SceneObject? CounterParent;
    public float MaxZoom;
    public float MinZoom;
    public bool ZoomDependencyOnWidth;
    public int CurrentLayer;
    public Sprite[] _BunchOfLayers = Array.Empty<Sprite>();
    public float RawImageWidth;
    public float RawImageHeight;
    public float CurrentValue;
    public SceneObject? Tr;
    public bool IsTransitionPanelOpen;
    public bool IsThemePanelOpen;
    public bool IsOpenNoTextPanel;
    public bool IsSlideShowPanelOpen;
    public bool IsSlideShowTitlePanelOpen;

    protected override void OnCreated() => instance = this;

    /// <summary>Restarts the preview from the start ("a?b").</summary>
    public void OnReplayClick(string value)
    {
    }
}
