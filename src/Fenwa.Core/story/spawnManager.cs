/*
 * Holds the story editor's shared state, its per-frame entry points and the lookups its other
 * methods build on. OnFrame handles the back key and then ticks the timeline clock while
 * startTimer is set. Session, Music, Animated and Single give null when their manager does not
 * exist, so callers can skip work instead of failing. SlotImages, SlotButtons and Duplicates
 * choose a list by the open theme and the current view, and At and SetAt index such lists without
 * throwing. Requests to the host go out by message name through ShowToast, with numbers as
 * culture-independent text.
 */
using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Input;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// The story theme editor's controller: loads a story theme from a bundle the host names, shows
/// it in the editor, fills its photo and video slots, runs its timeline and keeps the per-slot
/// state the save hands on. One per editor scene; <see cref="instance"/> is the first live one.
/// </summary>
public partial class spawnManager : Component
{
    /// <summary>The first controller created in the scene; never cleared.</summary>
    public static spawnManager? instance;

    public SceneObject? spawnObject;
    /// <summary>
    /// While this button or replayBtn shows, themePause and themeContinue skip their animated
    /// branch, so hide both before resuming an animated theme through them.
    /// </summary>
    public SceneObject? continueButton;
    public SceneObject? replayBtn;
    public SceneObject? backButton, saveButton, previewBtn, previewSmallBtn;
    /// <summary>
    /// The theme on screen; in story mode the back key is ignored until it exists.
    /// </summary>
    public SceneObject? newSpawn;
    public SceneObject? toolBar;
    public SceneObject? imageSetPrefeb;
    public SceneObject? savePanel;
    public SceneObject? StickerSpawnParent, StickerSubSpawnParent;
    public SceneObject? StickerSpawn;
    public SceneObject? userTouchDissablePanel;
    public SceneObject? videoTimeSlider;
    public SceneObject? previewPanelParent, previewPanelBlackArea;
    public SceneObject? ThemeSticker;
    public SceneObject? imageSetDialog, atLeastOneDialog, exitDialog;
    public SceneObject? touchBlockLayerPorts, touchBlockLayerSqrs;
    public SceneObject? resetAudioButton;
    public SceneObject? mediaplayerPrefeb;
    public bool isBgVideoSet;
    public bool isEditPhoto;
    public bool isSetDefaultBgTextureForSingleView;
    /// <summary>
    /// Gate for TickClock. StartSeekBaars, themeContinue and replayTheme raise it; themePause and
    /// the end of the timeline lower it.
    /// </summary>
    public bool startTimer;
    public bool textSpawnTimeAndroidFontViewManage;
    public bool isSetMoreImageDialogOpen, isSetAtLeastOnImageDialog;
    public bool textPress;
    /// <summary>
    /// Only while this is set can an event of the player in flight advance the batch in
    /// OnVideoEvent.
    /// </summary>
    public bool isMultipleProcess;
    public bool isCreator;
    public bool singleVideoMultipleSet;
    public bool fullScreenEditMode;
    /// <summary>
    /// While set, StartMediaPlayer and PauseMediaPlayer look slots up in tempUserSetMediaPlayerList
    /// instead of mediaPlayers.
    /// </summary>
    public bool changeThemeTemplate;
    public bool isResetThemeAudio;
    public bool speedTheme;
    public bool isThemeText;
    public Image? likeObject;
    public Sprite? likeSprite, dislikeSprite;
    public Image? VideoRendererBack;
    public Sprite? plusBtnSprite;
    public List<string> imageNoAndPath = new();
    public List<string> textNoAndPath = new();
    public List<string> bgVideoDetail = new();
    public List<Texture2D?> tempUserSetTextureList = new();
    public List<MediaPlayer?> tempUserSetMediaPlayerList = new();
    public List<Texture2D?> userSetTextureList = new();
    public List<Texture?> tempThemeDefaultTextureList = new();
    public List<int> setImages = new(), remainingImages = new();
    /// <summary>
    /// The index is the slot number, so an empty slot keeps its place as null; removing an entry
    /// would renumber the slots behind it.
    /// </summary>
    public List<MediaPlayer?> mediaPlayers = new();
    public int imageNo;
    /// <summary>
    /// The clock's last whole seconds and minutes, both kept below 60 by TickClock and shown by
    /// setSliderTime.
    /// </summary>
    public int Sec, Min;
    public int imageNoForSetMoreImageDialog;
    /// <summary>Slot whose drag handler owns the touch; −1 while none does.</summary>
    public int tempDragNo = -1;
    public int totalImages;
    /// <summary>
    /// Counted from zero: with totalImages at 3, the value 2 is the last item.
    /// </summary>
    public int multipleImageVideoProcessNo;
    /// <summary>
    /// Elapsed seconds of the run, not a moment in time; TickClock adds each frame's delta to it.
    /// </summary>
    public float startTime;
    public Texture2D? texture;
    public Texture? defaultBgTextureForSingleView;
    public Texture? userThemeBgTexture;
    public string userThemeBgVideoPath = "";
    public string[]? tempMultipleImageAndVideoPath;
    public string creatorImagePath = "";
    public Color defaultBgColorForSingleView, userThemeBgColor;
    public Text? playTime, endTimeText;
    public AudioClip? themeDefaultAudioClip;
    public Toggle? resetAudioToggle;

    /// <summary>Largest side a user photo is decoded at: phones' huge photos are decoded scaled.</summary>
    public const int PhotoMaxSize = 2048;

    protected override void OnCreated()
    {
        // A later controller leaves the reference alone as long as the earlier one exists.
        if (!Exists(instance)) instance = this;
        Log.Info($"screen :- {Screen.Width} : {Screen.Height}");
    }

    protected override void OnFirstFrame()
    {
        var session = Session;
        // The rest runs only when the session asks for the player; an ordinary start of the scene
        // ends here.
        if (session is null || !session.gotoplayer) return;
        try
        {
            if (session.isStoryTheme)
            {
                Log.Info("delete theme old data");
                // Old story data goes before the host is asked to load. If the deletion throws,
                // the catch logs it and "LoadVideo" is not sent.
                deleteOldThemeAllData("");
            }
            Log.Info("select card catagory -> my creation");
            ShowToast.CallHost("LoadVideo");
        }
        catch (Exception ex)
        {
            Log.Error("select card catagory start Ex : " + ex.Message);
        }
    }

    protected override void OnFrame()
    {
        BackKey();
        // The clock runs after the back key has been handled, and only while startTimer is set.
        if (startTimer) TickClock(Time.DeltaTime);
    }

    void BackKey()
    {
        var session = Session;
        if (!EventSystem.Current.BackPressed) return;
        // A missing session counts as story mode. There the key needs a theme on screen, while
        // outside story mode it leaves the scene at once.
        bool story = session?.isStoryTheme ?? true;
        if (story && Exists(newSpawn))
        {
            Log.Info("escape...for story theme");
            backToMainScene("");
        }
        else if (!story)
        {
            Log.Info("escape......for + sign creation");
            backToMainScene("");
        }
    }

    // ---- shared lookups --------------------------------------------------------------------

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static MusicManager? Music => Exists(MusicManager.instance) ? MusicManager.instance : null;
    /// <summary>
    /// SlotImages and SlotButtons ask for Animated before Single, whereas continueVideoForDialog
    /// asks for Single first; keep this in mind if both could ever exist together.
    /// </summary>
    static ImageManager? Animated => Exists(ImageManager.instance) ? ImageManager.instance : null;
    static SingleViewManager? Single => Exists(SingleViewManager.instance) ? SingleViewManager.instance : null;
    /// <summary>
    /// Without a session this is 0, the portrait view.
    /// </summary>
    static int View => Session?.viewNo ?? 0;
    /// <summary>Animated themes: views 0 and 3 are portrait, 1 and 4 square, 2 has no layout.</summary>
    static bool PortraitView => View is 0 or 3;
    /// <summary>
    /// A null or missing object counts as hidden, so tests such as the one in themePause pass when
    /// a button is not wired up.
    /// </summary>
    static bool Showing(SceneObject? o) => Exists(o) && o!.ActiveSelf;
    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Slot images of the current view of the open theme; empty in view 2 or with none.</summary>
    List<Image> SlotImages()
    {
        // With no matching theme the result is an empty list and not null, so At on it yields null
        // and loops do nothing.
        if (Animated is { } a) return View == 2 ? new() : PortraitView ? a.port_editImages : a.sqr_editImages;
        if (Single is { } s) return View == 0 ? s.port_editImages : s.sqr_editImages;
        return new();
    }

    /// <summary>
    /// Makes the same choice as SlotImages and must stay in step with it, because OnVideoEvent uses
    /// one slot number in both lists.
    /// </summary>
    List<SceneObject> SlotButtons()
    {
        if (Animated is { } a) return View == 2 ? new() : PortraitView ? a.port_editButton : a.sqr_editButton;
        if (Single is { } s) return View == 0 ? s.port_editButton : s.sqr_editButton;
        return new();
    }

    /// <summary>
    /// Only animated themes have these collections; a single-view theme or view 2 gets an empty
    /// list.
    /// </summary>
    List<imageDuplicateCollection> Duplicates()
    {
        if (Animated is not { } a || View == 2) return new();
        return PortraitView ? a.port_BackImageCollection : a.sqr_BackImageCollection;
    }

    /// <summary>
    /// Unlike the lists above, this does not exclude view 2, which gets the square animator.
    /// </summary>
    Animator? ViewAnimator() => Animated is { } a ? (PortraitView ? a.port_viewAnimation : a.sqr_viewAnimation) : null;

    /// <summary>
    /// Accepts the -1 that IndexOf returns for "not found": an index outside the list gives null,
    /// just as an empty entry does, so a caller cannot tell the two apart.
    /// </summary>
    static T? At<T>(IReadOnlyList<T?> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    /// <summary>
    /// A write outside the list is dropped and the list never grows, so it must already have an
    /// entry for the slot.
    /// </summary>
    static void SetAt<T>(List<T?> list, int i, T? value) where T : class
    {
        if (i >= 0 && i < list.Count) list[i] = value;
    }

    /// <summary>
    /// Null when the slot has no button or its button carries no drag script.
    /// </summary>
    DragChildScript? DragOf(int slot) => At(SlotButtons(), slot)?.GetComponent<DragChildScript>();

    /// <summary>True when the image shows the empty-slot placeholder (the texture named "edit").</summary>
    public static bool IsPlaceholder(Image? image) => image?.Sprite?.Texture?.Name == "edit";

    // ---- host dialogs and views ------------------------------------------------------------

    public void showImageLoadingDialog() => ShowToast.CallHost("showImageLoadingDialog");
    public void dismissImageLoadingDialog() => ShowToast.CallHost("dismissImageLoadingDialog");
    public void showHideEditTextView() => ShowToast.CallHost("showHideEditTextView");
    public void hideAndroidView()
    {
        Log.Info("hide android view....");
        // A failure comes back as error text and is logged. showAndroidView sends the same
        // "hideViews" message with false.
        if (!ShowToast.TryCallHost("hideViews", out var error, true) && error is not null) Log.Error("error in hide android view....");
    }

    public void showAndroidView()
    {
        Log.Info("show android view....");
        if (!ShowToast.TryCallHost("hideViews", out var error, false) && error is not null) Log.Error("error in hide android view...." + error);
    }

    public void showHideTextStyleViews(string view, int textNo)
    {
        try { ShowToast.CallHost("showHideTextStyleViews", view, Text(textNo)); }
        catch (Exception) { /* ignored as the host would */ }
    }

    /// <summary>Shows back, save and preview (and the like icon in story mode).</summary>
    public void showOrvikButtons()
    {
        backButton?.SetActive(true);
        saveButton?.SetActive(true);
        previewBtn?.SetActive(true);
        // Outside story mode the like icon is left as it is, not hidden.
        if (Session?.isStoryTheme ?? true) likeObject?.SceneObject.SetActive(true);
    }

    /// <summary>Asks the host's gallery for slot <paramref name="n"/>, with the size of its touch area.</summary>
    internal static void OpenGallery(string slot, List<SceneObject> buttons, int n)
    {
        // Here n only finds the touch area, while the host receives the slot text as passed. A
        // slot without a button sends the size 0 by 0.
        var size = At(buttons, n)?.RectTransform?.Rect.Size ?? default;
        ShowToast.CallHost("openImageGallery", slot, size.X.ToString("G7", CultureInfo.InvariantCulture), size.Y.ToString("G7", CultureInfo.InvariantCulture));
    }

    /// <summary>The theme texts of a view as the host's text editor gets them; returns the JSON sent.</summary>
    internal static string PassTexts(List<SceneObject> texts, int t)
    {
        var editor = instance;
        // Raised before the index is checked, so it is set even when nothing is sent to the host.
        if (Exists(editor)) editor!.isThemeText = true;
        var record = new tessaly.TextData
        {
            Bdate = "",
            Bmonth = "",
            data = texts.Select(o => Exists(o) ? o.GetComponentInChildren<SdfText>(true)?.Text ?? "" : "").ToArray(),
        };
        // Built before the range check because the JSON is returned either way. A missing text
        // becomes "", which keeps the array aligned with the view's texts so that t points at the
        // right one.
        var json = JsonRecords.ToJson(record);
        if (t < 0 || t >= texts.Count)
        {
            Log.Warning($"Text tap {t}: the view has {texts.Count} theme texts; nothing is sent to the text editor");
            return json;
        }
        ShowToast.CallHost("openEditTextEditor", json, "0", Text(t));
        // The style follows as a second step after the editor was asked to open, and only if the
        // tapped text has a TextEffectHolder and a controller exists.
        var style = texts[t].GetComponent<TextEffectHolder>();
        if (style is not null && Exists(editor))
            editor!.sendTextSetColorAndShadow(style.shadowSize, style.shadowTransparency, style.shadowColor, style.animspeed,
                style.textAnimationPath, style.textFontPath, style.textColor, style.texturePath, style.fontSliderValue);
        return json;
    }
}
