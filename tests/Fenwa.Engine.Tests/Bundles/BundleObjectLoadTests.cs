/*
 * Tests BundleObjectLoad, a routine that opens a bundle, finds a template, checks its root and
 * places a copy, with a focus on who must release the open afterwards. Run drives a load to its
 * end by stepping the world, and the tests then read its Result, Error and Bundle.
 * TemplateBundle.OpenCount is the evidence for ownership: zero after a failure, one after a
 * success until the caller releases it.
 */
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using static Fenwa.Engine.Tests.Bundles.BundleFixtures;

namespace Fenwa.Engine.Tests.Bundles;

public class BundleObjectLoadTests : IDisposable
{
    readonly BundleFixtures _fx = new();
    readonly World _world = World.Create(new FixedClock());
    readonly string _path;

    /// <summary>
    /// Theme has the BundleProbe that RequireRoot asks for and Plain does not, so one file serves
    /// both the success and the wrong-kind case. No main asset is named, which the empty-name case
    /// relies on.
    /// </summary>
    public BundleObjectLoadTests()
    {
        _path = _fx.Write("theme.fbundle", Zip(
            (BundleFormat.ManifestEntry, Utf8(Manifest(objects: """
                [{ "name": "Theme", "components": [{ "type": "BundleProbe" }] }, { "name": "Plain" }]
                """)))));
    }

    public void Dispose() => _fx.Dispose();

    sealed class Host : Component { }

    /// <summary>
    /// Allows up to 500 steps with a 2 ms pause before each, about a second or more, so that work
    /// on other threads can get on. A load that never ends fails the assertion instead of hanging
    /// the run.
    /// </summary>
    BundleObjectLoad Run(BundleObjectLoad load)
    {
        var routine = new SceneObject("host").AddComponent<Host>().StartRoutine(load.Run());
        for (int i = 0; i < 500 && !routine.IsFinished; i++)
        {
            Thread.Sleep(2);
            _world.Step();
        }
        Assert.True(routine.IsFinished);
        return load;
    }

    /// <summary>
    /// Static data cannot know the folder of a test instance, so rows hold bare file names that the
    /// test joins to it. An empty name asks for the main asset.
    /// </summary>
    public static TheoryData<string, string, bool, BundleObjectLoad.Outcome, string> Failures => new()
    {
        { "missing.fbundle", "Theme", false, BundleObjectLoad.Outcome.OpenFailed, "cannot be opened" },
        { "theme.fbundle", "Nope", false, BundleObjectLoad.Outcome.NotFound, "has no test theme named Nope" },
        { "theme.fbundle", "", false, BundleObjectLoad.Outcome.NotFound, "has no main asset" },
        { "theme.fbundle", "Plain", false, BundleObjectLoad.Outcome.WrongKind, "its root has no BundleProbe" },
        { "theme.fbundle", "Theme", true, BundleObjectLoad.Outcome.PlaceFailed, "cannot be placed: no room" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Every_failure_releases_the_open_it_made_and_says_why(string file, string name, bool placeThrows, BundleObjectLoad.Outcome outcome, string reason)
    {
        var path = Path.Combine(_fx.Dir, file);
        // An exception from Place must not escape the routine: it becomes PlaceFailed, with its
        // message 'no room' at the end of the error.
        var load = Run(new BundleObjectLoad(path, name, "test theme")
        {
            Place = t => placeThrows ? throw new InvalidOperationException("no room") : SceneObject.Instantiate(t),
        }.RequireRoot<BundleProbe>());

        Assert.Equal(outcome, load.Result);
        Assert.Contains(reason, load.Error);
        // After a failure the caller gets no bundle and so has nothing to release; the load must
        // have closed its own open.
        Assert.Null(load.Bundle);
        Assert.Equal(0, TemplateBundle.OpenCount(path));
    }

    [Fact]
    public void A_superseded_load_releases_its_open_and_a_successful_one_hands_it_over()
    {
        // Superseded answers true from the first time it is asked. Being overtaken is not an
        // error, so the text stays empty.
        var dropped = Run(new BundleObjectLoad(_path, "Theme", "test theme") { Superseded = () => true });
        Assert.Equal(BundleObjectLoad.Outcome.Superseded, dropped.Result);
        Assert.Equal("", dropped.Error);
        Assert.Equal(0, TemplateBundle.OpenCount(_path));

        var done = Run(new BundleObjectLoad(_path, "Theme", "test theme") { Place = t => SceneObject.Instantiate(t) }.RequireRoot<BundleProbe>());
        Assert.True(done.Succeeded);
        Assert.NotSame(done.Template, done.Placed);
        Assert.NotNull(done.Placed!.GetComponent<BundleProbe>());
        // The one open left now belongs to the caller, whose release brings the count to zero.
        Assert.Equal(1, TemplateBundle.OpenCount(_path));
        done.Bundle.Release(false);
        Assert.Equal(0, TemplateBundle.OpenCount(_path));
    }

    [Fact]
    public void A_load_from_a_bundle_held_elsewhere_leaves_that_open_alone_when_it_fails()
    {
        // This load is given an open bundle instead of a path, so it did not make the open and
        // must not release it, even when the name is not found.
        var held = TemplateBundle.Open(_path)!;
        var load = Run(new BundleObjectLoad(held, "Nope", "test theme"));
        Assert.Equal(BundleObjectLoad.Outcome.NotFound, load.Result);
        Assert.True(held.IsOpen);
        held.Release(true);

        // The same bundle object after its release counts as one that cannot be opened, although
        // the file is still there.
        var released = Run(new BundleObjectLoad(held, "Theme", "test theme"));
        Assert.Equal(BundleObjectLoad.Outcome.OpenFailed, released.Result);
    }

    [Fact]
    public void No_name_loads_the_main_asset_the_manifest_names_and_a_main_that_is_no_object_does_not_open()
    {
        // Written out in full because the Manifest helper has no place for "main". Theme stands
        // second on purpose: a load that just took the first object would get Plain and fail
        // RequireRoot.
        string Bundle(string file, string main) => _fx.Write(file, Zip((BundleFormat.ManifestEntry, Utf8($$"""
            { "format": "fenwa-bundle", "version": 1, "main": "{{main}}", "objects": [{ "name": "Plain" }, { "name": "Theme", "components": [{ "type": "BundleProbe" }] }] }
            """))));
        var load = Run(new BundleObjectLoad(Bundle("main.fbundle", "Theme"), "", "test theme").RequireRoot<BundleProbe>());
        Assert.True(load.Succeeded, load.Error);
        Assert.Equal("Theme", load.Template!.Name);
        Assert.Equal("Theme", load.Bundle!.MainAssetName);
        load.Bundle.Release(true);

        // A bad main name refuses the whole bundle at opening, before anything is loaded, so there
        // is no open to release.
        Assert.False(TemplateBundle.TryOpen(Bundle("wrong-main.fbundle", "Nothing"), out _, out var error));
        Assert.Contains("\"main\": names 'Nothing', which is not a template object", error);
    }
}
