/*
 * Opens and closes the preview's panels, and passes button clicks and texts on to the host app.
 * Methods marked as host messages are called with a string, while the others serve the scene's
 * buttons. Several panels pair a show and a hide method around an open flag; DissmisAllDialouges
 * reads such flags to decide which hide methods to run. The small helpers at the end skip scene
 * objects that do not exist, so a layout lacking a panel still works. Host calls go through
 * ShowToast.TryCallHost, mostly by way of ReportFailure.
 */
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

public partial class SettingController
{
    // ---- host messages ---------------------------------------------------------------------

    [HostMessage]
    public void ShowCanvasSelector(string temp)
    {
        // The error is discarded, so the panel opens even when the host call fails.
        ShowToast.TryCallHost("FilterAndTransitionPanelOpen", out _);
        SetActive(VideoSettingPanel, true);
    }

    [HostMessage]
    public void HideParticlePanel(string temp) => SetActive(_ParticlePanel, false);

    [HostMessage]
    public void ShowParticlePanel(string temp) => SetActive(_ParticlePanel, true);

    [HostMessage]
    public void EnablePanel(string temp) => SetActive(pnlFeelTheMusic, true);

    [HostMessage]
    public void OnSettingButtonClick(string state)
    {
        // The text itself is the name of the animator state to play, so anything but "0" or "1" is
        // ignored.
        if (state is "0" or "1") Play(_SettingPanel, state);
    }

    [HostMessage]
    public void MotionManager(string value)
    {
        // "0" means on; any other text means off.
        bool on = value == "0";
        if (State is { } state) state.IsMotionOn = on;
        Play(_MotionAnimator, on ? "On" : "Off");
    }

    [HostMessage]
    public void ControlManager(string value) => Play(_PreviewManager, value == "0" ? "Control_IN" : "Control_OUT");

    [HostMessage]
    public void DissmisAllDialouges(string temp)
    {
        // Each flag is tested first because the hide methods have side effects: OnQualityPanelOut,
        // for one, restarts the music and would do so with no panel open.
        if (IsQualityPanelOpen) OnQualityPanelOut();
        if (IsTransitionPanelOpen) HidTransactionPanel();
        if (IsThemePanelOpen) HidThemePanel();
        if (IsOpenNoTextPanel) OnEditableTextWarningPanelBackClick();
    }

    [HostMessage]
    public void ChangefavouriteButtonSprite(string value)
    {
        // "0" picks the first sprite and any other text the second. If the array is too short, the
        // button keeps its picture.
        int i = value == "0" ? 0 : 1;
        if (Exists(_FavTempButtonImage) && i < _FavTemplateSprite.Length) _FavTempButtonImage!.Sprite = _FavTemplateSprite[i];
    }

    /// <summary>Sends the editable texts to the host's text editor, or says there are none.</summary>
    [HostMessage]
    public void ShowTextPanel(string temp)
    {
        var state = State;
        // The results of Whole are written back to the state below, so the state and the JSON sent
        // to the host hold the same two records.
        var particle = TextData.Whole(state?._myTextData_particle);
        var title = TextData.Whole(state?._myTextData_Title);
        if (state is not null)
        {
            state._myTextData_particle = particle;
            state._myTextData_Title = title;
        }
        // One text in either record is enough to open the editor; the host gets the no-text
        // message only when both are empty.
        if (particle.data.Count + title.data.Count == 0)
        {
            Log.Info("text not founded");
            ReportFailure("E1 : ", "NoEditableTextPanel", "");
            Log.Info("No Editable Text Dialouge Called");
            return;
        }
        Log.Info("text founded");
        var json = JsonRecords.ToJson(new EditableTextData { _myTextData_particle = particle, _myTextData_Title = title });
        Log.Info("JSon Is === " + json);
        ReportFailure("E1 : ", "EditInput", json);
    }

    // ---- buttons ---------------------------------------------------------------------------

    public void HideCanvasSelector()
    {
        ShowToast.TryCallHost("FilterAndTransitionPanelClosed", out _);
        SetActive(VideoSettingPanel, false);
    }

    public void OpenFrame() => ReportFailure("E1 : ", "OpenFramePanel");
    public void OpenStickers() => ReportFailure("E1 : ", "OpenStickerPanel");
    public void ShowAudioPanel() => ReportFailure("E1 : ", "AddSound");

    /// <summary>Opens the host's gallery; the music keeps its place, silent, until the host answers.</summary>
    public void ShowPhotosPanel()
    {
        SetActive(_MyLoadingPanel, true);
        // Playback is started if needed and then muted rather than paused, so the song's position
        // keeps moving while the gallery is up.
        if (!MusicPlaying) Music?.PlaySound();
        if (MusicSource is { } source) source.Mute = true;
        ReportFailure("img = ", "CallGallery", "1");
    }

    public void OnFavouriteClick() => ReportFailure("img = ", "FavourtiteTemplateManager");

    public void OnBackClick()
    {
        // Open dialogs are closed before the host is asked to show its own back dialog.
        DissmisAllDialouges("");
        ShowToast.TryCallHost("showBackFromPreviewDialog", out _);
        Log.Info("Back Pressed");
    }

    public void ShowThemePanel()
    {
        IsThemePanelOpen = true;
        SetActive(_ThemePanel, true);
        SetActive(_BottomPanel, false);
        SetActive(_ParticlePanel, false);
    }

    /// <summary>
    /// Undoes ShowThemePanel in full: the bottom and particle panels hidden there must be brought
    /// back here.
    /// </summary>
    public void HidThemePanel()
    {
        IsThemePanelOpen = false;
        SetActive(_ThemePanel, false);
        SetActive(_BottomPanel, true);
        SetActive(_ParticlePanel, true);
    }

    /// <summary>
    /// This panel is shown and hidden by scale, not by its active flag, so HidTransactionPanel
    /// leaves the object active at size 0.
    /// </summary>
    public void ShowTransactionPanel()
    {
        IsTransitionPanelOpen = true;
        Scale(_TransactionPanel, 1);
        SetActive(_BottomPanel, false);
        SetActive(_ParticlePanel, false);
        // The object to scroll back is the first child of the panel's first child. A missing level
        // gives null, which the routine checks for after its wait.
        var content = Exists(_TransactionPanel) ? _TransactionPanel!.Children.FirstOrDefault() : null;
        Tr = content?.Children.FirstOrDefault();
        StartRoutine(ResetTransitionContent());
    }

    /// <summary>The panel's content scrolls back to its start once it is laid out.</summary>
    IEnumerator<Wait?> ResetTransitionContent()
    {
        yield return Wait.Seconds(0.00005);
        if (!Exists(Tr)) yield break;
        // Only the horizontal position is reset; Y and Z keep the values the layout gave them.
        var p = Tr!.Transform.LocalPosition;
        Tr.Transform.LocalPosition = new Vector3(0, p.Y, p.Z);
    }

    public void HidTransactionPanel()
    {
        IsTransitionPanelOpen = false;
        Scale(_TransactionPanel, 0);
        SetActive(_BottomPanel, true);
        SetActive(_ParticlePanel, true);
    }

    public void ShowSlideShowPanel()
    {
        IsSlideShowPanelOpen = true;
        SetActive(_SlideShowPanel, true);
        SetActive(_ThemePanel, false);
        SetActive(_BottomPanel, false);
        SetActive(_ParticlePanel, false);
        SetActive(_SlideShowTitlePanel, false);
    }

    public void HidSlideShowPanel()
    {
        IsSlideShowPanelOpen = false;
        SetActive(_SlideShowPanel, false);
        SetActive(_BottomPanel, true);
        SetActive(_ParticlePanel, true);
    }

    public void ShowTitlePanel()
    {
        IsSlideShowTitlePanelOpen = true;
        SetActive(_SlideShowTitlePanel, true);
        SetActive(_SlideShowPanel, false);
        SetActive(_ThemePanel, false);
        SetActive(_BottomPanel, false);
        SetActive(_ParticlePanel, false);
    }

    public void HidTitlePanel()
    {
        IsSlideShowTitlePanelOpen = false;
        SetActive(_SlideShowTitlePanel, false);
        SetActive(_BottomPanel, true);
        SetActive(_ParticlePanel, true);
    }

    /// <summary>Also marks the transition panel open, so closing all dialogs runs its hide.</summary>
    public void ShowParticlePanel()
    {
        SetActive(_ParticlePanel, true);
        IsTransitionPanelOpen = true;
    }

    public void HidParticlePanel() => SetActive(_ParticlePanel, false);

    public void HidTextPanel() => Scale(_TextPanel, 0);

    /// <summary>
    /// Clears the flag first, so a later DissmisAllDialouges does not play the closing animation
    /// again.
    /// </summary>
    public void OnEditableTextWarningPanelBackClick()
    {
        IsOpenNoTextPanel = false;
        Play(Exists(TextAlertPanel) ? TextAlertPanel!.GetComponent<Animator>() : null, "OUT");
    }

    public void OnFavouriteThemeClicked(SceneObject? _Panel)
    {
        Play(AnimatorOf(_Favourite), "GeneralIN");
        Play(AnimatorOf(_Category), "CategoryOUT");
        // The favourites button is marked like a category button, which takes the highlight off
        // the one chosen before.
        if (Exists(_FavouriteButton)) SynchronizeLastCategorySelection(_FavouriteButton!);
        _IsFavPanelOpen = true;
    }

    public void OnFavouriteThemeBackClicked(SceneObject? _Panel)
    {
        Play(AnimatorOf(_Favourite), "GeneralOUT");
        Play(AnimatorOf(_Category), "CategoryIN");
        _IsFavPanelOpen = false;
    }

    /// <summary>
    /// Moves the highlight between category buttons: sprite 0 is the selected look, sprite 1 the
    /// unselected one. The old button must be reset before the field is overwritten. Clicking the
    /// same button twice gives it sprite 1 and then 0, so it ends up selected.
    /// </summary>
    public void SynchronizeLastCategorySelection(SceneObject ClickedButton)
    {
        try
        {
            _CurrentSelectedButton!.GetComponent<Image>()!.Sprite = _CatSelectedAndUnSelectedSprite[1];
        }
        catch (Exception) { /* no button was selected before */ }
        _CurrentSelectedButton = ClickedButton;
        if (ClickedButton.GetComponent<Image>() is { } image && _CatSelectedAndUnSelectedSprite.Length > 0)
            image.Sprite = _CatSelectedAndUnSelectedSprite[0];
    }

    public void favouriteTemplateManagement(string UniqueId)
    {
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>A host call whose failure goes to the clipboard and a toast with the prefix.</summary>
    static void ReportFailure(string prefix, string method, params object?[] args)
    {
        // The host call is made here in every case, and the method name only describes the failure
        // branch. A call that fails without an error text is passed over silently.
        if (!ShowToast.TryCallHost(method, out var error, args) && error is not null)
            Session?.ToAndroidClipBoard(prefix + error);
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }

    /// <summary>
    /// The same factor is used on all three axes: 1 shows a panel at full size and 0 shrinks it to
    /// nothing.
    /// </summary>
    static void Scale(SceneObject? o, float s)
    {
        if (Exists(o)) o!.Transform.LocalScale = new Vector3(s);
    }

    static Animator? AnimatorOf(SceneObject? o) => Exists(o) ? o!.GetComponent<Animator>() : null;

    static void Play(Animator? animator, string state)
    {
        if (Exists(animator)) animator!.Play(state);
    }
}
