using Fenwa.Engine.Animation;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Vexa.Ombrel;

/// <summary>
/// The Ombrel title in the editor: fills a loaded title (the first photo, the user's texts or,
/// for a first title, its placeholders and a text-editor request), starts and stops it, and
/// when its animation ends hides it and starts the slides. No title → loaded (plays at once,
/// the slides wait) → ended (hidden, the slides run) → <see cref="DeSelectTitle"/> → no title.
/// </summary>
public class TitleTransection : Component
{
    public static TitleTransection? instance;

    /// <summary>The loaded title instance, or none.</summary>
    public SceneObject? currentTitleThemeObject;
    public bool _TitlePlaying;
    /// <summary>The first clip of the loaded title's animator; kept until <see cref="DeSelectTitle"/>.</summary>
    public AnimationClip? titleThemeClip;

    protected override void OnCreated() => instance = this;

    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;

    TitleAnimation? Animation => Exists(currentTitleThemeObject) ? currentTitleThemeObject!.GetComponent<TitleAnimation>() : null;

    /// <summary>The first photo into the title's images, then its texts: the user's carried over by position, or the placeholders of a first title.</summary>
    public static void FillTitle(TitleAnimation title)
    {
        var state = State;
        var photos = state?._SlideShowImageList;
        // no photo yet: the title keeps its own pictures
        if (photos is { Count: > 0 })
            foreach (var image in title._UserImage)
                if (Exists(image)) image.Sprite = photos[0];
        try
        {
            if (state is null) return;
            var current = Vexa.TextData.Whole(state._myTextData_Title);
            var placeholders = title._TitleTextData.Select(e => e?.PlaceHolder ?? "").ToList();
            if (current.data.Count == 0)
            {
                state._myTextData_Title = new Vexa.TextData { data = placeholders };
                Preview?.ShowTextPanel("");
                return;
            }
            var setAside = current.data;
            state._myTextData_Title = new Vexa.TextData { data = placeholders };
            var record = new EditableTextData
            {
                _myTextData_particle = state._myTextData_particle,
                _myTextData_Title = new Vexa.TextData { data = setAside },
            };
            if (Exists(LoadSlideShowAssetBundle.instance))
            {
                LoadSlideShowAssetBundle.instance!.JSon = JsonRecords.ToJson(record);
                Log.Info(LoadSlideShowAssetBundle.instance.JSon);
            }
            try
            {
                if (Exists(SelectText.instance)) SelectText.instance!.LoadText(record, false);
            }
            catch (Exception ex)
            {
                Log.Error("The title texts were not carried over: " + ex);
            }
        }
        catch (Exception ex)
        {
            Log.Error("The title texts were not set: " + ex.Message);
        }
    }

    public void StartTitleAnimation()
    {
        Preview?.ParticleOff();
        if (Exists(Animation?.titleThemeAnimator)) Animation!.titleThemeAnimator!.SceneObject.SetActive(true);
        _TitlePlaying = true;
    }

    public void StopTitleAnimation()
    {
        if (!Exists(currentTitleThemeObject)) return;
        Preview?.ParticleOn();
        _TitlePlaying = false;
        if (Exists(Animation?.titleThemeAnimator)) Animation!.titleThemeAnimator!.SceneObject.SetActive(false);
    }

    /// <summary>Removes the title; the slideshow and its music restart from the top.</summary>
    [HostMessage]
    public void DeSelectTitle(string nullParams)
    {
        var parent = Exists(LoadSlideShowAssetBundle.instance) ? LoadSlideShowAssetBundle.instance!.titleThemeParent : null;
        if (Exists(parent))
            foreach (var child in parent!.Children.ToArray()) Destroy(child);
        if (State is { } state)
        {
            state._myTextData_Title = new Vexa.TextData();
            state._CurrentSlideShowTitle = null;
        }
        titleThemeClip = null;
        StopTitleAnimation();
        currentTitleThemeObject = null;
        Preview?.OnReplayClick("0?1");
    }

    /// <summary>The end of the title: it hides, the particle layer comes back and the slides start with the music playing on.</summary>
    protected override void OnFrame()
    {
        if (Preview?._IsSlideshow != true) return;
        var title = Animation;
        if (title is null || !title.titleAnimationComplete) return;
        title.titleAnimationComplete = false;
        Preview!.ParticleOn();
        var parent = Exists(LoadSlideShowAssetBundle.instance) ? LoadSlideShowAssetBundle.instance!.titleThemeParent : null;
        if (Exists(parent)) parent!.SetActive(false);
        Preview.OnReplayClick("0?0");
    }
}
