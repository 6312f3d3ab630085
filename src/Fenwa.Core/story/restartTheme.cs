using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Vexa;

/// <summary>
/// The animation-event relay on a story theme's view animator: the clip's events reach the scene
/// that shows the theme (the editor, its test twin, the render scene), and the editor's replay
/// restarts the theme's first clip through it.
/// </summary>
public class restartTheme : Component
{
    /// <summary>The first live relay that started; never cleared (a destroyed one counts as absent).</summary>
    public static restartTheme? instance;

    public AnimationClip[] clips = Array.Empty<AnimationClip>();

    protected override void OnFirstFrame()
    {
        clips = GetComponent<Animator>()?.Clips.ToArray() ?? Array.Empty<AnimationClip>();
        if (!Exists(instance)) instance = this;
    }

    static string SceneName => World.Current.Scenes.ActiveSceneName;
    static bool InEditor => SceneName is "SampleScene" or "ThemeTestingScene";
    static bool InRender => SceneName == "CardSlideSceneNew" && Exists(tessaly.ThemeGenerate.instance);

    /// <summary>Plays the state named after the first clip from its start.</summary>
    public void continueAnimation()
    {
        if (clips.Length == 0) clips = GetComponent<Animator>()?.Clips.ToArray() ?? Array.Empty<AnimationClip>();
        if (clips.Length == 0) return;
        Log.Info("continueAnimation ---" + clips[0].Name);
        GetComponent<Animator>()?.Play(clips[0].Name, -1, 0);
    }

    /// <summary>Plays the first clip's state on layer 0 from a normalised time.</summary>
    public void jumpAnimation(float normalizedTime)
    {
        if (clips.Length == 0) return;
        GetComponent<Animator>()?.Play(clips[0].Name, 0, normalizedTime);
    }

    [ClipEvent]
    public void startMediaPlayer(int slot)
    {
        if (InEditor && Exists(spawnManager.instance)) spawnManager.instance!.StartMediaPlayer(slot);
        else if (InRender) tessaly.ThemeGenerate.instance!.StartMediaPlayer(slot);
    }

    [ClipEvent]
    public void pausemediaPlayer(int slot)
    {
        if (InEditor && Exists(spawnManager.instance)) spawnManager.instance!.PauseMediaPlayer(slot);
        else if (InRender) tessaly.ThemeGenerate.instance!.PauseMediaPlayer(slot);
    }

    /// <summary>The end of the timeline: in the editor the replay button shows.</summary>
    [ClipEvent]
    public void restartAnimation()
    {
        Log.Info("Animation restart...");
        // the render scene: the clip's end ends its recording
        if (InRender) tessaly.ThemeGenerate.instance!.ClipEnded();
        // the what's-new preview loops with its music
        if (World.Current.Scenes.ActiveSceneName == "WhatsNew" && Exists(tessaly.swipe.instance))
        {
            tessaly.swipe.instance!.replayTheme();
            return;
        }
        if (!InEditor || !Exists(spawnManager.instance)) return;
        var editor = spawnManager.instance!;
        if (editor.previewPanelParent is { } panel && Exists(panel) && panel.ActiveInHierarchy) editor.backToMainScene("");
        editor.enablereplayButton();
    }
}
