/*
 * Moves the carried-over theme into the scene after a short wait, then either records it or takes
 * a still. With an ImageManager present, two things run side by side: the recording, and a walk
 * that opens listed slot videos one at a time. The walk passes between loadMoreVideo, which opens
 * a slot, and OnVideoEvent, which puts that slot's first frame on screen and starts the next;
 * totalMediaplayerLength and mediaPlayers are the state they share. OnFrame ends the recording
 * when the timer runs out.
 */
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using KadrinVexa;
using tessaly;
using Vexa;

/// <summary>
/// Records a story theme carried over from the editor instead of making it again: the edited theme
/// (first child of the session object), the editor's sticker parent and its slot players ("Mp" +
/// slot) are moved into this scene, further listed slot videos are opened one by one, and the theme
/// is recorded for its length (the timer ends it) or taken as one still picture.
/// </summary>
#pragma warning disable CS8981 // the controller's name as the scene knows it
public class unloaded : StoryRenderBase
#pragma warning restore CS8981
{
    /// <summary>Published when the scene starts.</summary>
    public static unloaded? instance;

    public Sprite? LoaderPort, LoaderSqr;
    public Sprite? LoaderPortGray, LoaderSqrGray;
    public SceneObject? stickerArea;
    public bool isAnotherVideoLoaded;
    /// <summary>
    /// The walk's cursor, not a count of live players: the index in videoPath now being opened.
    /// OnVideoEvent uses it to decide which slot a first frame belongs to, so it must not move
    /// while a video is opening.
    /// </summary>
    public int totalMediaplayerLength;

    /// <summary>
    /// Looked up again on each read, so a manager destroyed between two routine steps reads as
    /// null.
    /// </summary>
    static ImageManager? Animated => Exists(ImageManager.instance) ? ImageManager.instance : null;

    protected override void OnFirstFrame()
    {
        instance = this;
        StartRoutine(waitForLoad());
    }

    public IEnumerator<Wait?> waitForLoad()
    {
        yield return Wait.Seconds(0.5);
        var session = Session;
        if (session is null)
        {
            Log.Error("The carried-over story cannot be recorded: there is no session");
            yield break;
        }
        // The string is a lookup key and must match the scene object's name letter for letter, odd
        // spelling included.
        var area = World.Current.Find("SrickerArea");
        if (View == 0) Reparent(World.Current.Find("StickerSpawn"), area);
        else
        {
            Reparent(World.Current.Find("ThemeSticker"), area);
            if (Exists(stickerArea)) stickerArea!.Transform.LocalScale = Vector3.One;
        }
        var carried = session.SceneObject.ChildCount > 0 ? session.SceneObject.GetChild(0) : null;
        Reparent(carried, World.Current.Find("SlideShowParticle"));

        bool portrait = View == 0;
        LoaderArt(portrait);
        if (Animated is { } a)
        {
            var animator = portrait ? a.port_viewAnimation : a.sqr_viewAnimation;
            // Switched off before the slots are filled; PlayTheme comes only after the players are
            // bound and the timer length is set.
            if (Exists(animator)) animator!.Enabled = false;
            // One empty slot per edit button. This must come before BindCarriedPlayers, which
            // drops a player whose slot number is not below the list's count.
            foreach (var _ in portrait ? a.port_editButton : a.sqr_editButton) mediaPlayers.Add(null);
            BindCarriedPlayers();
            StartRoutine(loadMoreVideo());
            timeAmount = ThemeGenerate.RecordingLength(a, View, session.audioLength);
            session.totalVideoCreationTime = timeAmount;
            PlayTheme(a);
            StartRecording();
            yield break;
        }
        // Reached only without an ImageManager; with one, the branch above has already started a
        // recording and left.
        if (session.isSaveImage)
        {
            PleaseWaitPanel?.SetActive(false);
            StartRoutine(takePic());
            yield break;
        }
        timeAmount = ThemeGenerate.RecordingLength(null, View, session.audioLength);
        session.totalVideoCreationTime = timeAmount;
        StartRecording();
    }

    static void Reparent(SceneObject? o, SceneObject? parent)
    {
        // If either object is missing, the move is skipped silently and the rest of the setup
        // continues.
        if (o is not null && parent is not null) o.SetParent(parent, false);
    }

    void LoaderArt(bool portrait) => LoaderArt(portrait ? LoaderPort : LoaderSqr, portrait ? LoaderPortGray : LoaderSqrGray);

    /// <summary>The editor's slot players, by the slot number in their names; other children are ignored.</summary>
    void BindCarriedPlayers()
    {
        var holder = World.Current.Find("MeadiaPlayerHolder");
        if (holder is null) return;
        bool single = spawnManager.instance?.singleVideoMultipleSet == true;
        var t = holder;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // NumberStyles.None refuses signs and spaces, so a parsed slot is never negative. With
            // four slots, "Mp3" binds to index 3, while "Mp4", "Mp-1" and a bare "Mp" are passed
            // over.
            if (!child.Name.StartsWith("Mp", StringComparison.Ordinal)
                || !int.TryParse(child.Name.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int slot)
                || slot >= mediaPlayers.Count
                || child.GetComponent<MediaPlayer>() is not { } player)
                continue;
            mediaPlayers[slot] = player;
            // In single-video mode the carried player stays active; otherwise it is hidden once
            // bound.
            if (!single) child.SetActive(false);
        }
    }

    void StartRecording() => StartRecorder("The carried-over story cannot be recorded: the scene has no recorder");

    /// <summary>Opens the next listed slot video ("path?start?end", ms); an empty entry is skipped.</summary>
    public IEnumerator<Wait?> loadMoreVideo()
    {
        yield return Wait.Seconds(0.1);
        var list = Session?.videoPath;
        // The walk ends here once the cursor has passed the last entry.
        if (list is null || totalMediaplayerLength >= list.Count) yield break;
        int slot = totalMediaplayerLength;
        var entry = list[slot];
        if (string.IsNullOrEmpty(entry))
        {
            totalMediaplayerLength++;
            // A fresh routine repeats the wait, so two empty entries before a video delay its
            // opening to at least 0.3 s.
            StartRoutine(loadMoreVideo());
            yield break;
        }
        // Kept in a field because OnVideoEvent later reads the start time from it.
        MediaPlayerDetail = VideoEntry(entry);
        if (mediaplayerPrefeb is null)
        {
            Log.Error("The carried-over story has no video player template; slot videos are left out");
            yield break;
        }
        var copy = Instantiator.Instantiate(mediaplayerPrefeb, null);
        copy.Transform.Position = Transform.Position;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.Name = "Mp" + slot.ToString(CultureInfo.InvariantCulture);
        var player = copy.GetComponent<MediaPlayer>();
        if (player is null)
        {
            Log.Error("The carried-over story's video player template carries no player");
            yield break;
        }
        while (mediaPlayers.Count <= slot) mediaPlayers.Add(null);
        // Stored before the video is opened, since OnVideoEvent finds the player through this
        // slot. The loop above makes room: with four entries and slot 5 it adds two nulls.
        mediaPlayers[slot] = player;
        Reparent(copy, World.Current.Find("MeadiaPlayerHolder"));
        OpenTrimmed(player);
    }

    /// <summary>"path?start?end": the times are read from the right, so a path keeps any '?'.</summary>
    public static string[] VideoEntry(string text) => TrimmedVideo(text, '?');

    /// <summary>A listed video's event: its first frame goes into its slot and the walk moves on.</summary>
    public override void OnVideoEvent(MediaPlayer mp, VideoEventType et, string errorCode)
    {
        Log.Info("Event: " + et + (errorCode.Length > 0 ? " " + errorCode : ""));
        if (et != VideoEventType.FirstFrameReady) return;
        int slot = totalMediaplayerLength;
        // Returning here leaves the cursor where it is, so no further video is opened.
        if (Animated is not { } a || slot >= mediaPlayers.Count || mediaPlayers[slot] is not { } player || !Exists(player)) return;
        var images = View == 0 ? a.port_editImages : a.sqr_editImages;
        if (slot >= images.Count) return;
        var frame = player.TargetTexture;
        // Field 1 is the start: "clip.mp4?1500?4000" gives 1500, the position the player is set to
        // below.
        double start = Ms(MediaPlayerDetail, 1);
        if (spawnManager.instance?.singleVideoMultipleSet == true)
        {
            if (frame is null) return;
            var shared = Sprite.Whole(frame);
            images[slot].Sprite = shared;
            player.isVideoPlay = true;
            player.TimeMs = start;
            // One video fills all the images. The cursor is not advanced, so the walk ends with
            // this slot.
            foreach (var other in images)
                if (!ReferenceEquals(other, images[slot])) other.Sprite = shared;
            player.SceneObject.SetActive(false);
            return;
        }
        // no picture: the walk stops at this slot, the recording goes on
        if (frame is null) return;
        images[slot].Sprite = Sprite.Whole(frame);
        player.isVideoPlay = true;
        player.TimeMs = start;
        player.Pause();
        player.SceneObject.SetActive(false);
        // Advanced only after the frame is in its image and the player is paused and hidden, so
        // the next routine opens the following entry.
        totalMediaplayerLength++;
        StartRoutine(loadMoreVideo());
    }

    public IEnumerator<Wait?> takePic()
    {
        // Gives the scene a second to settle after the wait panel is hidden, before the still is
        // taken.
        yield return Wait.Seconds(1);
        if (!TakeStill()) Log.Error("The carried-over story cannot be taken as a picture: the scene cannot take pictures");
    }

    protected override void OnFrame()
    {
        if (!isStartTimer || TickTimer()) return;
        if (Session?.isSaveImage == true) return;
        // Cleared before stopping so that later frames return at the first check and StopRecording
        // is not called again.
        isStartTimer = false;
        StopRecording();
    }
}
