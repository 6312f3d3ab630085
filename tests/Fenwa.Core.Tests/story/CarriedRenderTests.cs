/*
 * Moves the editor's live theme into a scene where the unloaded component records it, with media
 * players matched to the theme's slots. The constructor only registers the scene; Carry fills the
 * session, loads the scene and waits, and the load runs Build, which lays out the objects and
 * players. The theme under the session and the static unloaded.instance link the two sides, so a
 * test calls Carry before it touches U.
 */
using Fenwa.Core.scenes;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests.story;

/// <summary>The carried-over story recorder: the edited theme itself moves into its scene and is recorded.</summary>
public sealed class CarriedRenderTests : IDisposable
{
    const string Scene = "CarriedStory";
    readonly StoryScene _s = new();
    ShowToast Session => _s.Session;

    public CarriedRenderTests()
    {
        SceneCatalog.RegisterAll(_s.S.World);
        _s.S.World.Scenes.Register(Scene, _ => Build());
    }

    public void Dispose()
    {
        // The instance is static and would otherwise carry this test's object into the next one.
        unloaded.instance = null;
        _s.Dispose();
    }

    /// <summary>
    /// The object names matter: the tests expect the theme under SlideShowParticle and the players
    /// under MeadiaPlayerHolder.
    /// </summary>
    static void Build()
    {
        new SceneObject("SrickerArea");
        new SceneObject("SlideShowParticle");
        var holder = new SceneObject("MeadiaPlayerHolder");
        // the editor's players as they would come along: one for slot 2, two that name no slot
        foreach (var name in new[] { "Mp2", "Mpx", "Mp9" })
            new SceneObject(name).AddComponent<MediaPlayer>().SceneObject.SetParent(holder, false);
        // Lies outside the world, so it does not count as a fourth player in the scene.
        var template = new SceneObject("player template", inWorld: false);
        template.AddComponent<MediaPlayer>();
        new SceneObject("unloaded").AddComponent<unloaded>(u =>
        {
            u.mediaplayerPrefeb = template;
            u.PleaseWaitPanel = new SceneObject("PleaseWaitPanel");
        });
        _ = holder;
    }

    unloaded U => unloaded.instance!;

    /// <summary>The editor's theme and sticker parent under the session, as the carried-over road expects them.</summary>
    void Carry(List<string> videos)
    {
        _s.Load(_s.Theme("R", slots: 4));
        Session.videoPath = videos;
        Session.isSaveImage = false;
        var theme = _s.Theme().SceneObject;
        // The theme joins the session's children, and the loop below detaches whatever stands
        // before it until it is child 0. The loop relies on this call: without the theme among the
        // children it would run past the last one.
        theme.SetParent(Session.SceneObject, false);
        while (!ReferenceEquals(Session.SceneObject.GetChild(0), theme)) Session.SceneObject.GetChild(0).SetParent(null, false);
        _s.S.World.Scenes.Load(Scene);
        // The scene name alone is not enough, because U hides a null; the component has to exist
        // too.
        _s.S.StepUntil(() => _s.S.World.Scenes.ActiveSceneName == Scene && EngineObject.Exists(unloaded.instance));
    }

    [Fact]
    public void With_no_listed_videos_the_carried_theme_is_moved_and_recorded_for_its_length()
    {
        Carry(new List<string>());
        Assert.Same(U, StoryRenderBase.Current);
        _s.S.StepUntil(() => U.isStartTimer);

        var theme = ImageManager.instance!;
        Assert.Equal("SlideShowParticle", theme.SceneObject.Parent!.Name);
        Assert.Equal(6f, U.timeAmount);
        Assert.Equal(6f, Session.totalVideoCreationTime);
        Assert.Equal(4, U.mediaPlayers.Count);
        // The list has one entry for each of the 4 slots, null where there is no player. Of the
        // carried players only Mp2 names a slot from 0 to 3: Mp9 is past the end and Mpx has no
        // number. All three stay under the holder.
        Assert.Equal(new[] { false, false, true, false }, U.mediaPlayers.Select(p => p is not null).ToArray());
        Assert.Equal("Mp2", U.mediaPlayers[2]!.Name);
        Assert.False(U.mediaPlayers[2]!.SceneObject.ActiveSelf);
        Assert.False(U.PleaseWaitPanel!.ActiveSelf);
        Assert.Equal(3, _s.S.World.Find("MeadiaPlayerHolder")!.ChildCount);
        Assert.True(theme.port_viewAnimation!.Enabled);

        // the timer ends the recording whatever the animation does
        U.timeAmount = 0.05f;
        _s.S.StepUntil(() => !U.isStartTimer);
        // Time moves by whole frames, so the recording ends on the first frame at or past the
        // limit, not exactly on 0.05.
        Assert.True(U.time >= 0.05f);
    }

    [Fact]
    public void An_empty_entry_is_skipped_and_the_next_listed_video_gets_its_slot_player()
    {
        var video = _s.Photo("Clip?1.mp4", 8, 8);
        // The empty entry still uses up slot 0, so the video at list index 1 goes to slot 1 and
        // its player is Mp1. It also counts towards the total of 2 awaited below.
        Carry(new List<string> { "", video + "?0?3000" });
        _s.S.StepUntil(() => U.totalMediaplayerLength == 2);

        var player = U.mediaPlayers[1]!;
        Assert.Null(U.mediaPlayers[0]);
        Assert.Equal("Mp1", player.Name);
        Assert.Equal("MeadiaPlayerHolder", player.SceneObject.Parent!.Name);
        Assert.Equal((0f, 3000f, true, true), (player.videoStartTime, player.videoEndTime, player.Loop, player.Mute));
        Assert.EndsWith("Clip?1.mp4", player.Url);
        Assert.True(player.isVideoPlay);
        Assert.False(player.SceneObject.ActiveSelf);
        // Both sides hold the same texture object, so what the player draws shows in the slot's
        // picture without a copy.
        Assert.Same(player.TargetTexture, ImageManager.instance!.port_editImages[1].Sprite!.Texture);
        Assert.Contains(_s.S.Lines, l => l.Contains("Event: FirstFrameReady"));
    }

    /// <summary>
    /// In "/v/a?b.mp4?250?4000.5" the last two parts are the end and the start, and the first
    /// question mark stays in the path. An entry without times gives "0" for both.
    /// </summary>
    [Theory]
    [InlineData("/v/a?b.mp4?250?4000.5", "/v/a?b.mp4", "250", "4000.5")]
    [InlineData("/v/plain.mp4", "/v/plain.mp4", "0", "0")]
    public void A_listed_video_reads_its_trim_times_from_the_right(string text, string path, string start, string end) =>
        Assert.Equal(new[] { path, start, end }, unloaded.VideoEntry(text));
}
