/*
 * Covers the render scene that makes a saved story theme again and gets it ready for recording.
 * RenderSceneRuleTests checks rules that can be called alone: the recording length, the splitting
 * of a video descriptor and the name of a still. RenderSceneTests runs the scene: Saved loads a
 * theme, fills the session's picture lists by slot index and asks for the scene, and the tests
 * step until timeAmount is above zero before they look at photos and players. Its last test leaves
 * the saved theme out and follows the way back to the editor.
 */
using Fenwa.Core.scenes;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests.story;

/// <summary>
/// Needs no session or scene: the rules are static methods, and the animated cases only make a bare
/// ImageManager.
/// </summary>
public class RenderSceneRuleTests
{
    /// <summary>
    /// With a theme, views 0 and 3 give animationLength (6) and views 1 and 4 give
    /// sqr_animationLength (4). Without one, 12.5 s of music gives 12.6, a tenth of a second more,
    /// and no music gives the default of 15.2.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0f, 6f)]
    [InlineData(true, 3, 0f, 6f)]
    [InlineData(true, 1, 0f, 4f)]
    [InlineData(true, 4, 0f, 4f)]
    [InlineData(false, 0, 12.5f, 12.6f)]
    [InlineData(false, 1, 0f, 15.2f)]
    public void The_recording_lasts_the_animation_or_the_music_cut_or_a_default(bool animated, int view, float audio, float length)
    {
        var theme = animated ? new SceneObject("T").AddComponent<ImageManager>(m => { m.animationLength = 6; m.sqr_animationLength = 4; }) : null;
        Assert.Equal(length, ThemeGenerate.RecordingLength(theme, view, audio), 3);
    }

    /// <summary>
    /// The last two parts are taken as the times, so the # in "Clip #2.mp4" stays in the path. They
    /// are returned as text, which keeps "2500.5" as it was written, and a path without times gets
    /// "0" twice.
    /// </summary>
    [Theory]
    [InlineData("/v/Clip #2.mp4#1000#4000", "/v/Clip #2.mp4", "1000", "4000")]
    [InlineData("/v/a.mp4#0#2500.5", "/v/a.mp4", "0", "2500.5")]
    [InlineData("/v/no-times.mp4", "/v/no-times.mp4", "0", "0")]
    public void A_video_descriptor_reads_its_times_from_the_right(string text, string path, string start, string end) =>
        Assert.Equal(new[] { path, start, end }, ThemeGenerate.VideoDescriptor(text));

    /// <summary>
    /// The date comes first as day, month and two-digit year, 271226, and hour 21 is written as 09.
    /// </summary>
    [Fact]
    public void Still_names_use_the_twelve_hour_clock_and_keep_the_png_ending() =>
        Assert.Equal("Tessaly_271226_093005.png", SaveImageData.FileNameFor(new DateTime(2026, 12, 27, 21, 30, 5)));
}

/// <summary>The render scene made from a saved animated theme (headless: it goes as far as the recording start).</summary>
public sealed class RenderSceneTests : IDisposable
{
    readonly StoryScene _s = new();
    ShowToast Session => _s.Session;

    public RenderSceneTests() => SceneCatalog.RegisterAll(_s.S.World);

    public void Dispose() => _s.Dispose();

    static Texture2D Solid(float r, float g, float b) => Texture2D.Solid(16, 24, new Color(r, g, b, 1));

    /// <summary>The editor's save, as the story's save writes it: slots 0-2 photos, slot 3 a video descriptor.</summary>
    void Saved(string video)
    {
        _s.Load(_s.Theme("R", slots: 4));
        var story = _s.Story;
        // Slot 3 has no photo, but its null entry keeps the indexes in line with gridImagePos,
        // where that slot carries the video.
        story.userSetTextureList = new List<Texture2D?> { Solid(1, 0, 0), Solid(0, 1, 0), Solid(0, 0, 1), null };
        // Each slot gets its own geometry so that a mix-up would show: the scale is 1 + 0.5 × i
        // and the middle of the offsets is 10 × i. Slot 2 runs from -80 to 120, which gives the
        // scale 2 and the x position 20 expected later.
        Session.gridImagePos = Enumerable.Range(0, 4).Select(i => new GridThemeImage
        {
            mediaPlayerPath = i == 3 ? video : "",
            anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f),
            localScale = new(1 + 0.5f * i, 1 + 0.5f * i, 1),
            offsetMin = new(-100 + 10 * i, -100), offsetMax = new(100 + 10 * i, 100),
        }).ToList();
        Session.imageRotate = new List<bool> { false, false, false, false };
        Session.gridText.Clear();
        Session.gridSticker.Clear();
        Session.isSaveImage = false;
        _s.S.World.Scenes.Load(SceneCatalog.CardSlideSceneNew);
    }

    ThemeGenerate Render => ThemeGenerate.instance!;

    [Fact]
    public void The_theme_is_made_again_with_its_photos_and_a_trimmed_slot_video_before_the_recording()
    {
        var video = _s.Photo("Clip #2.mp4", 8, 8);
        Saved(video + "#1000#4000");
        // Exists has to be asked first, because Render hides a null until the scene has made its
        // ThemeGenerate.
        _s.S.StepUntil(() => EngineObject.Exists(ThemeGenerate.instance) && Render.timeAmount > 0);

        var theme = Render.newSpawn!;
        Assert.Equal("SlideShowParticle", theme.Parent!.Name);
        var m = theme.GetComponent<ImageManager>()!;
        Assert.True(m.port_viewCollection!.ActiveSelf);
        // Only the red channel is read: the red, green and blue photos give 1, 0 and 0.
        Assert.Equal(new[] { 1f, 0f, 0f }, new[] { 0, 1, 2 }.Select(i => ((Texture2D)m.port_editImages[i].Sprite!.Texture).GetPixel(0, 0).R).ToArray());
        // The back image shares the texture of slot 0, so the photo is not held twice.
        Assert.Same(m.port_editImages[0].Sprite!.Texture, m.port_BackImageCollection[0].imageColl[0].Sprite!.Texture);
        Assert.Equal((2f, 20f), (m.port_editImages[2].Transform.LocalScale.X, m.port_editImages[2].RectTransform.AnchoredPosition.X));
        var player = Render.mediaPlayers[3]!;
        Assert.Equal("Mp3", player.Name);
        Assert.Equal((1000f, 4000f), (player.videoStartTime, player.videoEndTime));
        Assert.EndsWith("Clip #2.mp4", player.Url);
        Assert.True(player.isVideoPlay);
        Assert.False(player.SceneObject.ActiveSelf);
        // The saved list has null for this slot, so the sprite is not one of the saved photos.
        Assert.NotNull(m.port_editImages[3].Sprite);
        Assert.Equal(6f, Render.timeAmount);
        Assert.Equal(6f, Session.totalVideoCreationTime);
    }

    [Fact]
    public void A_slot_video_that_cannot_play_is_left_out_and_the_chain_goes_on()
    {
        var broken = Path.Combine(_s.E.Dir, "broken.mp4");
        // The file exists but its four bytes are no video, so the failure comes when the player
        // tries to read it.
        File.WriteAllBytes(broken, new byte[] { 1, 2, 3, 4 });
        Saved(broken + "#0#3000");
        _s.S.StepUntil(() => EngineObject.Exists(ThemeGenerate.instance) && Render.timeAmount > 0);

        Assert.Null(Render.mediaPlayers[3]);
        // The message counts slots from 1, so index 3 is reported as slot 4.
        Assert.Contains(_s.S.Errors, l => l.Contains("broken.mp4 of slot 4 is left out"));
        Assert.Equal(6f, Render.timeAmount);
    }

    [Fact]
    public void Without_a_saved_theme_the_save_is_reported_and_the_editor_comes_back()
    {
        Session.spawnObj = null;
        _s.S.World.Scenes.Load(SceneCatalog.CardSlideSceneNew);
        // The render scene must have been active once before the next wait; otherwise a session
        // that is still in the sample scene would satisfy that wait before anything had run.
        _s.S.StepUntil(() => _s.S.World.Scenes.ActiveSceneName == SceneCatalog.CardSlideSceneNew);
        _s.S.StepUntil(() => _s.S.World.Scenes.ActiveSceneName == SceneCatalog.SampleScene && !_s.S.World.InFrame);
        Assert.Contains(_s.S.Errors, l => l.Contains("The story could not be saved: there is no saved story theme"));
        // After the failed save the host must not be told to make a video or to move an image.
        Assert.DoesNotContain(_s.S.Host.Methods, m => m is "WithAudiocreateVideo" or "createVideo" or "moveImage");
    }
}
