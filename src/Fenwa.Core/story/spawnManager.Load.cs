/*
 * Loads story themes from bundles, switches between them and clears their edit state.
 * LoadThemeFromStorge checks the "$"-joined descriptor, prepares session and panels, and starts
 * the LoadBundle routine; that one opens the bundle, runs PlaceTheme and ShowView, and passes on
 * to the waiting batch, the carried-over media or the end of the dialog. changeTemplet takes the
 * same path with changeThemeTemplate set, which makes SizeSlotLists fit the slot lists instead of
 * replacing them. _themeLoadGeneration ties a running load to the newest request.
 */
using System.Globalization;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

public partial class spawnManager
{
    /// <summary>Counts theme loads: the newest wins, an older one releases its bundle and stops.</summary>
    [NonSerialized] int _themeLoadGeneration;

    /// <summary>
    /// A usable theme descriptor: name, bundle path, song path ("" for none) and a view number,
    /// joined by "$". The view is read from the right, so a path holding "$" keeps its meaning.
    /// </summary>
    public static bool TryParseDescriptor(string[] fields, out int view, out string problem)
    {
        // view has a meaning just when the result is true: for "7" it holds 7 although the
        // descriptor is refused. The song field goes unchecked, since "" is a valid value there.
        view = 0;
        problem = "";
        if (fields.Length < 4) problem = fields.Length == 0 ? "no theme has been named yet" : $"it has {fields.Length} of its 4 fields";
        else if (!int.TryParse(fields[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out view) || view < 0 || view > 4)
            problem = $"its view '{fields[^1]}' is not a number from 0 to 4";
        else if (fields[0].Length == 0 || fields[1].Length == 0) problem = "it names no theme or no bundle file";
        return problem.Length == 0;
    }

    /// <summary>
    /// Splits "name$bundle$song$view": the name first, the view last, the song before it; the
    /// bundle path is what lies between (it may hold "$").
    /// </summary>
    public static string[] SplitDescriptor(string text)
    {
        var parts = text.Split('$');
        // "T$a$b$song$1" splits into five parts and comes back as "T", "a$b", "song", "1". Texts
        // with four parts or fewer are returned as they are, and TryParseDescriptor turns down
        // those that are too short.
        if (parts.Length <= 4) return parts;
        return new[] { parts[0], string.Join("$", parts[1..^2]), parts[^2], parts[^1] };
    }

    /// <summary>Loads and shows the story theme the descriptor names ("" loads the last one again).</summary>
    [HostMessage]
    public void LoadThemeFromStorge(string NameAsset)
    {
        var session = Session;
        // An empty name reuses the fields stored further down by the last accepted load. Without a
        // session or a stored descriptor the array is empty, which the check below refuses.
        var fields = NameAsset != "" ? SplitDescriptor(NameAsset) : session?.DownloadAssetbundelDetail ?? Array.Empty<string>();
        // an unusable descriptor changes nothing: no panel or dialog left up with nothing to end them
        if (!TryParseDescriptor(fields, out _, out var problem))
        {
            Log.Error($"LoadThemeFromStorge : the theme \"{NameAsset}\" cannot be loaded: {problem}");
            session?.showToastOnUiThread("This theme cannot be opened");
            return;
        }
        if (session is not null) session.isStoryTheme = true;
        if (Exists(TemplateLoader.instance)) TemplateLoader.instance!.dissableSpawnObjects();
        var preview = Exists(SettingController.instance) ? SettingController.instance : null;
        preview?._MyLoadingPanel?.SetActive(true);
        preview?._LayerButton?.SetActive(false);
        showImageLoadingDialog();
        showOrvikButtons();
        Log.Info("LoadThemeFromStorge : " + NameAsset);
        // Stored before the routine starts because ThemeMusic later reads the song from index 2 of
        // this array.
        if (session is not null) session.DownloadAssetbundelDetail = fields;
        Log.Info("path length " + Text(fields.Length));
        session?.selectView(fields[3]);
        if (session is not null)
        {
            // ThemeMusic sets a path again when the theme names a song; without this reset, a
            // theme with no song would keep the path of the one before.
            session.audioPath = "";
            session.finalAudioClip = null;
        }
        replayBtn?.SetActive(false);
        toolBar?.SetActive(true);
        StartRoutine(LoadBundle(fields[0], fields[1]));
    }

    /// <summary>
    /// Opens the theme bundle, places the theme, shows its view, sizes the slot lists and hands
    /// over to the waiting batch, the media carried over a switch, or the end of the dialog. The
    /// theme on screen is replaced only once the new template object is in hand; a newer load
    /// makes this one release its bundle and stop.
    /// </summary>
    public IEnumerator<Wait?> LoadBundle(string GameobjName, string url)
    {
        // The lambda compares this load's own number with the shared counter. If this load is
        // number 3 and another starts, the counter becomes 4 and Superseded turns true for number
        // 3.
        int load = ++_themeLoadGeneration;
        var opened = new BundleObjectLoad(url, GameobjName, "story theme") { Superseded = () => load != _themeLoadGeneration };
        yield return Wait.For(opened.Run());
        // The newer load owns the loading panel and dialog now, so a superseded one leaves without
        // closing them.
        if (opened.Result == BundleObjectLoad.Outcome.Superseded) yield break;
        var session = Session;
        if (!opened.Succeeded)
        {
            // A failed load does not return here: the steps after this block still have to end the
            // dialog and close the loading panel.
            Log.Error("LoadBundle ex : " + opened.Error);
            session?.showToastOnUiThread("The theme could not be loaded");
        }
        else
        {
            // C# allows no yield inside a try block with a catch, so the wait for the bundle lies
            // before it. An exception from placing or showing the theme is logged, and the closing
            // steps below still run.
            try
            {
                PlaceTheme(opened.Template!);
                // the placed copy keeps its assets; the file is closed
                opened.Bundle.Release(false);
                ShowView();
            }
            catch (Exception ex)
            {
                opened.Bundle.Release(false);
                Log.Error(" error " + ex.Message);
            }
        }

        // One follow-up runs, and isCreator comes first: a waiting batch is applied even during a
        // switch. The plain dismissal is for loads with no media to put back.
        if (isCreator) StartRoutine(callingForImageSet());
        else if (changeThemeTemplate) setSaveTexture();
        else dismissImageLoadingDialog();
        if (BuildsSlotButtons && !speedTheme) imageSetScrollviewChildSpawn();
        saveThemeTextData();
        if (Exists(SettingController.instance)) SettingController.instance!._MyLoadingPanel?.SetActive(false);
        MemoryOptimize.CleanMomory();
    }

    void PlaceTheme(SceneObject template)
    {
        if (Exists(newSpawn)) DestroyNow(newSpawn);
        var session = Session;
        if (session is not null) session.spawnObj = template;
        var holder = World.Current.Find("ThemeSpawnParent") ?? throw new InvalidOperationException("the editor has no ThemeSpawnParent");
        var theme = Instantiator.Instantiate(template, null);
        theme.Transform.Position = Transform.Position;
        theme.Transform.Rotation = System.Numerics.Quaternion.Identity;
        theme.SetParent(holder, false);
        // ChildCount already includes the theme. As the sole child it gets index 0; among three
        // children it gets index 1, which leaves index 0 to the backdrop that
        // LeaveFullScreenPreview puts there.
        theme.SiblingIndex = Math.Min(1, holder.ChildCount - 1);
        newSpawn = theme;
    }

    void ShowView()
    {
        var session = Session;
        int view = View;
        // View 2 shows no page and leaves the slot lists as they are; it just gets its music.
        if (view == 2) { ThemeMusic(); return; }
        bool portrait = PortraitView;
        int slots;
        if (Animated is { } a)
        {
            if (session is not null) session.isThemeReadyToUse = a.isThemeReadyToUse;
            (portrait ? a.port_viewCollection : a.sqr_viewCollection)?.SetActive(true);
            if (session is not null) session.totalVideoCreationTime = portrait ? a.animationLength : a.sqr_animationLength;
            videoTimeSlider?.SetActive(true);
            slots = (portrait ? a.port_editImages : a.sqr_editImages).Count;
        }
        else if (Single is { } s)
        {
            enableBgChangeOptionAndroidSide(s.isBackgroundChange);
            if (session is not null) session.isThemeReadyToUse = s.isThemeReadyToUse;
            // single-view themes show the portrait page in view 0 only
            (view == 0 ? s.port_viewCollection : s.sqr_viewCollection)?.SetActive(true);
            videoTimeSlider?.SetActive(false);
            slots = (view == 0 ? s.port_editImages : s.sqr_editImages).Count;
        }
        else throw new InvalidOperationException($"{newSpawn?.Name} is not a story theme: its root has neither ImageManager nor SingleViewManager");

        SizeSlotLists(slots);
        if (Animated is not null) setSliderTime();
        // Ready themes keep the pictures they came with. In the others, each existing slot image
        // gets the placeholder first and its native size second, since that size comes from the
        // sprite. During a switch, setSaveTexture runs after this.
        if (!(session?.isThemeReadyToUse ?? false) && plusBtnSprite is not null)
        {
            foreach (var image in SlotImages())
            {
                if (!Exists(image)) continue;
                image.Sprite = plusBtnSprite;
                image.SetNativeSize();
            }
        }
        ThemeMusic();
        if (Animated is not null) startTimer = true;
    }

    void ThemeMusic()
    {
        var session = Session;
        var song = session is { DownloadAssetbundelDetail.Length: > 2 } ? session.DownloadAssetbundelDetail[2] : "";
        if (song == "")
        {
            // LeaveFullScreenPreview reads this flag to decide whether the reset-audio button
            // comes back, so a theme without a song does not get that button there.
            isResetThemeAudio = false;
            return;
        }
        isResetThemeAudio = true;
        if (session is null) return;
        session.SDCardorDefalt = "1";
        session.audioPath = song;
        session.audioCutStartTime = 0;
        session.audioCutEndTIme = 0;
        Music?.LoadMusic();
    }

    /// <summary>New lists for a new theme (its old slot players stop and go); fitted lists for a switch.</summary>
    void SizeSlotLists(int n)
    {
        var session = Session;
        if (!changeThemeTemplate)
        {
            // the old theme's players would go on decoding unseen
            foreach (var p in mediaPlayers.Concat(tempUserSetMediaPlayerList))
                if (Exists(p)) Destroy(p!.SceneObject);
            // One entry per slot from the start lets other methods address slot i by index before
            // anything is put in it; null means empty.
            tempUserSetTextureList = Enumerable.Repeat<Texture2D?>(null, n).ToList();
            tempUserSetMediaPlayerList = Enumerable.Repeat<MediaPlayer?>(null, n).ToList();
            mediaPlayers = Enumerable.Repeat<MediaPlayer?>(null, n).ToList();
            tempThemeDefaultTextureList = Enumerable.Repeat<Texture?>(null, n).ToList();
            userSetTextureList = Enumerable.Repeat<Texture2D?>(null, n).ToList();
            if (session is not null)
            {
                session.imageRotate = Enumerable.Repeat(false, n).ToList();
                if (Animated is not null) session.videoPath = Enumerable.Repeat("", n).ToList();
            }
            return;
        }
        if (ViewAnimator() is { } animator) animator.Enabled = false;
        // These lists are cut or grown to exactly n, while the two tempUser lists below can just
        // grow. Going from 6 slots to 4 therefore keeps all 6 carried entries there, and the media
        // of the last two slots is not lost with the smaller theme.
        Fit(userSetTextureList, n, null);
        Fit(mediaPlayers, n, null);
        Fit(tempThemeDefaultTextureList, n, null);
        if (session is not null) Fit(session.imageRotate, n, false);
        while (tempUserSetTextureList.Count < n) tempUserSetTextureList.Add(null);
        while (tempUserSetMediaPlayerList.Count < n) tempUserSetMediaPlayerList.Add(null);
    }

    static void Fit<T>(List<T> list, int n, T empty)
    {
        // With 6 entries and n = 4, RemoveRange(4, 2) drops the last two; with n = 8, two empty
        // entries are added. Entries below n keep their index.
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
        while (list.Count < n) list.Add(empty);
    }

    /// <summary>Tells the host whether the user may change the background; the background itself comes later.</summary>
    public void enableBgChangeOptionAndroidSide(bool isChange) => ShowToast.CallHost("showHideAndroidBGView", isChange ? "1" : "0");

    /// <summary>After 0.1 s, applies the batch that waited for the theme.</summary>
    public IEnumerator<Wait?> callingForImageSet()
    {
        yield return Wait.Seconds(0.1);
        setMultipleImagesAndVideo(creatorImagePath);
    }

    /// <summary>Switches to another theme keeping the user's photos.</summary>
    [HostMessage]
    public void changeTemplet(string newTemplatePath)
    {
        // LoadThemeFromStorge makes the same check, but only after the steps below have dropped
        // the audio and the slot players. Checking here keeps the open theme whole when the
        // descriptor is bad.
        if (!TryParseDescriptor(newTemplatePath != "" ? SplitDescriptor(newTemplatePath) : Session?.DownloadAssetbundelDetail ?? Array.Empty<string>(), out _, out var problem))
        {
            Log.Error($"changeTemplet : the theme \"{newTemplatePath}\" cannot be loaded: {problem}");
            Session?.showToastOnUiThread("This theme cannot be opened");
            return;
        }
        // From here on PlayersInUse means the kept players, SizeSlotLists keeps its entries, and
        // LoadBundle ends in setSaveTexture. The flag has to be set before the load starts.
        changeThemeTemplate = true;
        Log.Info("changeTemplet ...");
        var session = Session;
        var music = Music;
        if (session?.isAudioFromSdCard == true)
        {
            Log.Info("change template---- iff ---");
            session.isAudioFromSdCard = false;
            if (music is not null) music.isSoundPlaying = false;
        }
        if (music is not null)
        {
            if (Exists(music._AudioSource)) music._AudioSource!.Clip = null;
            music.audioClips = null;
            music.themeNewAudioClip = null;
        }
        resetAudioButton?.SetActive(false);
        themeDefaultAudioClip = null;
        if (Animated is not null && !Showing(replayBtn) && !Showing(continueButton))
        {
            music?.pauseAudio("");
            PauseAllMediaPlayer();
        }
        else if (Single is { } s)
        {
            pauseVideoForDialog();
            if (session?.audioPath is not null) music?.pauseAudio("");
        }
        isSetDefaultBgTextureForSingleView = false;
        if (Single is { } single)
        {
            defaultBgTextureForSingleView = null;
            defaultBgColorForSingleView = new Color(0, 0, 0, 1);
            var bg = View == 0 ? single.port_bgImage : single.sqr_bgImage;
            // deleteVideoData goes by the slot lists, so a player sitting on the background object
            // itself is removed here.
            if (bg?.GetComponent<MediaPlayer>() is { } player) DestroyNow(player);
        }
        // Must come before the load: during a switch SizeSlotLists destroys no players, it just
        // changes the length of the lists.
        deleteVideoData();
        startTime = 0;
        continueButton?.SetActive(false);
        LoadThemeFromStorge(newTemplatePath);
    }

    /// <summary>Clears the whole story edit state.</summary>
    [HostMessage]
    public void deleteOldThemeAllData(string temp)
    {
        var session = Session;
        if (session is not null)
        {
            session.isSaveImage = false;
            session.gotoplayer = false;
            session.gridImagePos.Clear();
            session.gridText.Clear();
            session.gridSticker.Clear();
            session.stickerPath.Clear();
            session.imageRotate.Clear();
            session.stickerTextObj.Clear();
            session.videoPath.Clear();
            session.isThemeReadyToUse = false;
            session.totalVideoCreationTime = 0;
            session.audioLength = 0;
            session.audioCutStartTime = 0;
            session.audioCutEndTIme = 0;
            session.isAudioFromSdCard = false;
            session.isShowOverlayVideo = false;
            session.overlayVideoPath = "";
            session.overlayAlpha = 255;
            session.overlaySpeed = 1;
        }
        isSetDefaultBgTextureForSingleView = false;
        if (Exists(VideoRendererBack))
        {
            VideoRendererBack!.Sprite = null;
            VideoRendererBack.SceneObject.SetActive(false);
        }
        themeDefaultAudioClip = null;
        resetAudioButton?.SetActive(false);
        if (Music is { } music) music.isSoundPlaying = false;
        // With these flags off, the next load builds new slot lists and dismisses its own dialog,
        // unless something sets them again first.
        isCreator = speedTheme = changeThemeTemplate = false;
        creatorImagePath = "";
        // mediaPlayers is not emptied with the others; SizeSlotLists destroys the players it still
        // holds when it builds the lists for a new theme.
        tempUserSetMediaPlayerList.Clear();
        tempUserSetTextureList.Clear();
        userSetTextureList.Clear();
        tempThemeDefaultTextureList.Clear();
        imageNoAndPath.Clear();
        textNoAndPath.Clear();
        Log.Info("all data clear...");
    }
}
