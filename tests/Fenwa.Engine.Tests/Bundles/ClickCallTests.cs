/*
 * Tests the click calls that a Button carries inside a bundle. Bundle writes a manifest in which
 * the root owns a ClickTarget and its child "Slot" owns a Button with the given calls. One test
 * places a copy, invokes the click and reads the target's log; the other expects unsuitable calls
 * to be rejected when the bundle is opened.
 */
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using static Fenwa.Engine.Tests.Bundles.BundleFixtures;

namespace Fenwa.Engine.Tests.Bundles;

/// <summary>
/// Records each call as text, so a test can check which methods ran, with what argument and in what
/// order.
/// </summary>
public sealed class ClickTarget : Component
{
    /// <summary>
    /// Marked as non-data, so the log stays out of bundles written from a placed copy.
    /// </summary>
    [System.NonSerialized] public List<string> Got = new();
    public void Pick(string slot) => Got.Add("pick " + slot);
    public void Text(int n) => Got.Add("text " + n);
    public void Reset() => Got.Add("reset");
}

/// <summary>Buttons in bundles carry their click calls: read, checked, copied with the tree, made on a click.</summary>
public class ClickCallTests : IDisposable
{
    readonly BundleFixtures _fx = new();
    readonly World _world = World.Create();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// With the doubled dollar sign, single braces are literal JSON and only {{calls}} is filled
    /// in. The random file name keeps bundles apart.
    /// </summary>
    string Bundle(string calls) => _fx.Write(Guid.NewGuid().ToString("N") + ".fbundle", Zip((BundleFormat.ManifestEntry, Utf8(Manifest(objects: $$"""
        [{ "name": "Theme", "rect": {}, "components": [{ "type": "ClickTarget" }],
           "children": [{ "name": "Slot", "rect": {}, "components": [{ "type": "Button", "fields": { "onClick": {{calls}} } }] }] }]
        """)))));

    /// <summary>
    /// An empty ref means the template root, and the type selects the component on it. The three
    /// calls cover a string argument, an integer and none.
    /// </summary>
    [Fact]
    public void Calls_with_a_constant_or_none_reach_the_target_in_the_placed_copy()
    {
        var path = Bundle("""[{ "target": { "ref": "", "type": "ClickTarget" }, "method": "Pick", "arg": "2" }, { "target": { "ref": "", "type": "ClickTarget" }, "method": "Text", "arg": 1 }, { "target": { "ref": "", "type": "ClickTarget" }, "method": "Reset" }]""");
        var bundle = TemplateBundle.Open(path)!;
        var placed = SceneObject.Instantiate(bundle.Load("Theme")!);
        // Released before the click, so the placed copy must be able to make its calls without the
        // bundle.
        bundle.Release(false);

        placed.FindChild("Slot")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { "pick 2", "text 1", "reset" }, placed.GetComponent<ClickTarget>()!.Got);

        // written back out, the calls read the same
        var again = _fx.Write("again.fbundle", new BundleWriter("again").AddObject(placed).ToBytes());
        var reread = TemplateBundle.Open(again)!.Load("Theme")!;
        // Only the number of calls is compared here, not their methods or arguments.
        Assert.Equal(3, reread.FindChild("Slot")!.GetComponent<Button>()!.OnClick.Calls.Count);
    }

    /// <summary>
    /// Each row breaks one rule: unknown method, wrong argument kind, missing argument or missing
    /// target. ClickTarget declares neither OnDestroyed nor Destroy, and both get the same answer
    /// as a made-up name.
    /// </summary>
    [Theory]
    [InlineData("""[{ "target": { "ref": "", "type": "ClickTarget" }, "method": "Nope" }]""", "no public method 'Nope'")]
    [InlineData("""[{ "target": { "ref": "", "type": "ClickTarget" }, "method": "Text", "arg": "two" }]""", "takes no argument")]
    [InlineData("""[{ "target": { "ref": "", "type": "ClickTarget" }, "method": "Pick" }]""", "needs an argument")]
    [InlineData("""[{ "target": { "ref": "", "type": "ClickTarget" }, "method": "OnDestroyed" }]""", "no public method")]
    [InlineData("""[{ "target": { "ref": "", "type": "ClickTarget" }, "method": "Destroy", "arg": "x" }]""", "no public method")]
    [InlineData("""[{ "method": "Pick", "arg": "1" }]""", "needs a \"target\"")]
    public void A_call_the_target_cannot_take_is_refused_when_the_bundle_is_read(string calls, string reason)
    {
        // TryOpen must fail already, so a bad call is found before a template is loaded or a
        // button clicked.
        Assert.False(TemplateBundle.TryOpen(Bundle(calls), out _, out var error));
        Assert.Contains(reason, error);
    }
}
