/*
 * Builds scenes from the session objects and the music player, then checks which of them outlive a
 * scene change and how a missing default song is reported. Each test sets DefaultSongPath first,
 * because the callback that Register hands to the scene list builds the objects when a scene
 * loads. The results are read back through the static instance references, which Dispose clears
 * where this class has touched them.
 */
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests.session;

public class SessionSceneTests : IDisposable
{
    readonly TestSession _s = new();
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-scene-").FullName;

    public void Dispose()
    {
        SessionScene.DefaultSongPath = null;
        MusicManager.instance = null;
        _s.Dispose();
        Directory.Delete(_dir, true);
    }

    void Register(string name) => _s.World.Scenes.Register(name, _ =>
    {
        SessionScene.AddSessionObjects();
        SessionScene.AddMusicPlayer();
    });

    [Fact]
    public void Every_scene_holds_the_session_objects_and_the_first_ones_stay_across_loads()
    {
        SessionScene.DefaultSongPath = TestMedia.Wav(_dir, "default.wav", 0.5f);
        Register("SampleScene");
        Register("_ExportScene");
        _s.World.Scenes.LoadNow("SampleScene");
        var session = ShowToast.instance!;
        var state = ExportController.instance!;
        Assert.Equal(SessionScene.HostClassName, session.callingJavaClass);
        Assert.NotNull(session.particleDefaultAudioClip);
        Assert.Same(session.particleDefaultAudioClip, MusicManager.instance!._myClipDefault);
        Assert.Same(session.particleDefaultAudioClip, MusicManager.instance._AudioSource!.Clip);

        // Only the player's static reference is dropped here; the other two must still lead to the
        // first scene's objects after two more loads.
        MusicManager.instance = null;
        _s.World.Scenes.Load("_ExportScene");
        _s.World.Step();
        _s.World.Scenes.Load("SampleScene");
        _s.World.Step();

        Assert.Same(session, ShowToast.instance);
        Assert.Same(state, ExportController.instance);
        Assert.Single(_s.World.FindAll<ShowToast>(true));
        Assert.Single(_s.World.FindAll<ExportController>(true));
        Assert.Single(_s.World.FindAll<MusicManager>(true));
    }

    [Fact]
    public void A_missing_default_song_leaves_the_clip_empty_and_says_so_once()
    {
        SessionScene.DefaultSongPath = Path.Combine(_dir, "gone.m4a");
        Register("SampleScene");
        _s.World.Scenes.LoadNow("SampleScene");
        // The second load meets the same missing file, so the single error asserted below shows
        // that the report is not repeated.
        _s.World.Scenes.LoadNow("SampleScene");

        Assert.Null(ShowToast.instance!.particleDefaultAudioClip);
        Assert.Null(MusicManager.instance!._AudioSource!.Clip);
        Assert.Single(_s.Errors, e => e.Contains("default song") && e.Contains("gone.m4a"));
    }
}
