using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

/// <summary>
/// The story theme editor's controller. It holds what the session services use so far: the
/// buttons whose showing states they test, the timeline start, the image-loading dialog calls,
/// and the replay and resume hooks; loading, slots and the timeline clock come with the editor.
/// </summary>
public partial class spawnManager : Component
{
    /// <summary>The first controller created in the scene; never cleared.</summary>
    public static spawnManager? instance;

    public SceneObject? continueButton;
    public SceneObject? replayBtn;
    public SceneObject? videoTimeSlider;
    public SceneObject? previewPanelParent;
    public SceneObject? resetAudioButton;
    public bool startTimer;
    public bool isResetThemeAudio;
    public bool speedTheme;
    public float startTime;
    public AudioClip? themeDefaultAudioClip;
    public Toggle? resetAudioToggle;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }

    /// <summary>Starts the timeline for a run of that many seconds.</summary>
    public void StartSeekBaars(float _TotalLength)
    {
        Log.Info("SEEK BAR LENGTH === " + _TotalLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Exists(ShowToast.instance)) ShowToast.instance!.totalVideoCreationTime = _TotalLength;
        startTime = 0;
        startTimer = true;
        videoTimeSlider?.SetActive(true);
        Log.Info("SEEK BAR LENGTH ===  after");
    }

    public void replayTheme()
    {
        if (Exists(ShowToast.instance) && !ShowToast.instance!.isStoryTheme)
        {
            if (Exists(SettingController.instance)) SettingController.instance!.OnReplayClick("1?1");
            return;
        }
        Log.Info("replay theme ... ");
        if (!Exists(restartTheme.instance)) return;
        restartTheme.instance!.continueAnimation();
    }

    /// <summary>Speed of the current view's theme animator: 0 stops, 1 plays.</summary>
    public void setAnimationSpeed(int value)
    {
        Log.Info("set animation speed ");
        Log.Info("set animation speed " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void enableResumeButton() => continueButton?.SetActive(true);
    public void dissableResumeButton() => continueButton?.SetActive(false);

    /// <summary>Resumes the videos of an open single-view theme, or the active slot videos of an animated one.</summary>
    public void continueVideoForDialog()
    {
    }

    public void showImageLoadingDialog()
    {
        if (HostBridge.IsDevice) ShowToast.CallHost("showImageLoadingDialog");
    }

    public void dismissImageLoadingDialog()
    {
        if (HostBridge.IsDevice) ShowToast.CallHost("dismissImageLoadingDialog");
    }
}
