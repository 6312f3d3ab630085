/*
 * Pins down what releasing a bundle does to its templates, to copies placed from them and to other
 * opens of the same file. Release(false) closes the open but leaves loaded objects alive, and
 * Release(true) also destroys the templates that open loaded; placed copies survive both. Opens of
 * one file share its contents, while each has its own templates and must be released separately.
 * The constructor writes a fresh theme file for each test, and failures are read from the
 * fixture's log.
 */
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using static Fenwa.Engine.Tests.Bundles.BundleFixtures;

namespace Fenwa.Engine.Tests.Bundles;

public class BundleReleaseTests : IDisposable
{
    readonly BundleFixtures _fx = new();
    readonly World _world = World.Create();
    readonly string _path;

    public BundleReleaseTests()
    {
        _path = _fx.Write("theme.fbundle", WithManifest());
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Theme holds a reference to its own child Face, which shows whether a copy points at its own
    /// child or at the template's. Theme and Face both use the sprite 'dot', so there is a shared
    /// asset to follow through a release.
    /// </summary>
    static byte[] WithManifest() => Zip(
        (BundleFormat.ManifestEntry, Utf8(Manifest(
            objects: """
            [{ "name": "Theme", "components": [{ "type": "BundleProbe", "fields": { "Picture": "dot", "Target": { "ref": "Face" } } }],
               "children": [{ "name": "Face", "components": [{ "type": "SpriteRenderer", "fields": { "sprite": "dot" } }] }] },
             { "name": "Other" }]
            """,
            assets: """[{ "name": "dot", "kind": "sprite", "file": "dot.png" }]"""))),
        ("dot.png", SmallPng()));

    [Fact]
    public void Release_keeping_objects_leaves_the_template_and_its_instance_intact()
    {
        var bundle = TemplateBundle.Open(_path)!;
        var template = bundle.Load("Theme")!;
        var placed = SceneObject.Instantiate(template);

        bundle.Release(false);
        // Gives any destruction put off until the next step the chance to happen before the
        // checks.
        _world.Step();

        Assert.False(bundle.IsOpen);
        Assert.True(template.Exists());
        Assert.True(placed.Exists());
        var sprite = placed.FindChild("Face")!.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(4, sprite.Texture.Width); // assets stay usable after the release
        // a kept template can still be placed again
        var again = SceneObject.Instantiate(template);
        // The reference has been redirected: Target in the copy is the copy's own Face, not the
        // one in the template.
        Assert.Same(again.FindChild("Face"), again.GetComponent<BundleProbe>()!.Target);
    }

    [Fact]
    public void Release_with_objects_destroys_what_was_loaded_and_keeps_placed_copies()
    {
        var bundle = TemplateBundle.Open(_path)!;
        var template = bundle.Load("Theme")!;
        var face = template.FindChild("Face")!;
        var placed = SceneObject.Instantiate(template);

        // No step follows, so the template, its child and its components must be gone as soon as
        // Release returns.
        bundle.Release(true);

        Assert.False(template.Exists());
        Assert.False(face.Exists());
        Assert.False(EngineObject.Exists(template.GetComponent<BundleProbe>()));
        Assert.Empty(bundle.LoadedObjects);
        Assert.True(placed.Exists());
        Assert.NotNull(placed.FindChild("Face")!.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Opening_the_same_file_twice_shares_it_and_each_open_is_released_on_its_own()
    {
        var a = TemplateBundle.Open(_path)!;
        // The extra "." makes the path differ as text while naming the same file, so sharing
        // cannot rest on comparing the strings as given.
        var b = TemplateBundle.Open(Path.Combine(_fx.Dir, ".", "theme.fbundle"))!;

        Assert.Equal(2, TemplateBundle.OpenCount(_path));
        Assert.Same(a.Contents, b.Contents);
        var ta = a.Load("Theme")!;
        var tb = b.Load("Theme")!;
        Assert.NotSame(ta, tb); // each open owns what it loaded
        // Within one open a second Load returns the template already built. Across opens the
        // templates differ, but the decoded picture is the same object.
        Assert.Same(ta, a.Load("Theme"));
        Assert.Same(ta.GetComponent<BundleProbe>()!.Picture, tb.GetComponent<BundleProbe>()!.Picture);

        a.Release(true);
        a.Release(true); // twice: harmless, and does not close b
        // The count goes from 2 to 1 although a was released twice; a second decrement would have
        // closed the file under b.
        Assert.Equal(1, TemplateBundle.OpenCount(_path));
        Assert.False(ta.Exists());
        Assert.True(tb.Exists());
        Assert.True(b.IsOpen);
        Assert.NotNull(b.Load("Other"));

        b.Release(false);
        Assert.Equal(0, TemplateBundle.OpenCount(_path));
        Assert.True(tb.Exists());
    }

    [Fact]
    public void Releasing_nothing_is_harmless()
    {
        TemplateBundle? none = null;
        // Calling this on null works only because Release is an extension method; as an instance
        // method it would throw before running.
        none.Release(true);
        none.Release(false);
        Assert.Empty(_fx.Errors);
    }

    [Fact]
    public void A_rewritten_file_opens_as_a_new_bundle_while_the_old_open_keeps_its_contents()
    {
        var old = TemplateBundle.Open(_path)!;
        File.WriteAllBytes(_path, Zip((BundleFormat.ManifestEntry, Utf8(Manifest("""[{ "name": "Fresh" }]""")))));
        // Two writes close together can carry the same timestamp, so the time is moved a minute
        // ahead to make the change certain to show.
        File.SetLastWriteTimeUtc(_path, DateTime.UtcNow.AddMinutes(1));

        var fresh = TemplateBundle.Open(_path)!;

        Assert.Equal(new[] { "Fresh" }, fresh.ObjectNames);
        Assert.Equal(new[] { "Theme", "Other" }, old.ObjectNames);
        // Theme is built only now, after the file on disk has lost it, so it must come from the
        // contents the old open kept.
        Assert.NotNull(old.Load("Theme"));
        old.Release(false);
        fresh.Release(false);
    }

    [Theory]
    [InlineData("Nope", "no template object named 'Nope'")]
    [InlineData("dot", "'dot' is a sprite asset, not a template object")]
    public void Loading_something_that_is_not_a_template_object_gives_null_and_a_reason(string name, string expected)
    {
        var bundle = TemplateBundle.Open(_path)!;

        var op = bundle.LoadAsync(name);

        // Nothing is waited for: a name that cannot be loaded must give a finished operation
        // straight away, with the reason in the log rather than in an exception.
        Assert.True(op.IsDone);
        Assert.Null(op.Result);
        Assert.Contains(expected, _fx.Errors.Last());
        bundle.Release(false);
    }

    /// <summary>
    /// A released bundle object can still be called: loading a template or an asset gives null
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Loading_after_release_gives_null_and_a_reason()
    {
        var bundle = TemplateBundle.Open(_path)!;
        bundle.Release(false);

        Assert.Null(bundle.Load("Theme"));
        Assert.Contains("released", _fx.Errors.Last());
        Assert.Null(bundle.LoadAsset<Sprite>("dot"));
    }

    /// <summary>
    /// Because keep holds the file open, second gets the same shared contents from which t1 was
    /// built. The destroyed t1 must not be handed out again from there.
    /// </summary>
    [Fact]
    public void A_template_destroyed_by_its_release_is_built_afresh_for_the_next_open()
    {
        var first = TemplateBundle.Open(_path)!;
        var keep = TemplateBundle.Open(_path)!; // keeps the file open in between
        var t1 = first.Load("Theme")!;
        first.Release(true);

        var second = TemplateBundle.Open(_path)!;
        var op = second.LoadAsync("Theme");
        // No world step runs here, so the load has to finish without one, within 30 seconds.
        SpinWait.SpinUntil(() => op.IsDone, 30_000);

        var t2 = op.Result!;
        Assert.NotSame(t1, t2);
        Assert.True(t2.Exists());
        Assert.Same(t2.FindChild("Face"), t2.GetComponent<BundleProbe>()!.Target);
        second.Release(false);
        keep.Release(false);
    }
}
