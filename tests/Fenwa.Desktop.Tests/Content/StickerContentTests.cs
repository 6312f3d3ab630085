/*
 * Builds the sticker content once per test from an empty JSON source, then opens the resulting
 * bundles and loose files to check what the editor relies on. The constructor does the build and
 * also asserts that a second run writes nothing, so a failure there stops the test before any
 * bundle is opened. The bundles for stickers, text templates, looks and animations are held open
 * together and released at the end.
 */
using Fenwa.Desktop.Content.Stories;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.Tests.Content;

/// <summary>The story editor's sticker and text content, built into a fresh folder and read back as the editor reads it.</summary>
public class StickerContentTests : IDisposable
{
    readonly string _src = Directory.CreateTempSubdirectory("fenwa-sticker-src-").FullName;
    readonly string _out = Directory.CreateTempSubdirectory("fenwa-sticker-out-").FullName;

    public StickerContentTests()
    {
        World.Create();
        Directory.CreateDirectory(Path.Combine(_src, "stories"));
        // An empty object is enough, as the source only has to exist and names nothing to build;
        // it still yields exactly one generator.
        File.WriteAllText(Path.Combine(_src, StickerContent.SourceFile), "{}");
        var g = Assert.Single(StickerContent.FromSources(_src));
        Assert.True(g.Generate(_out));
        Assert.False(g.Generate(_out));
    }

    public void Dispose()
    {
        // The try sits inside the loop, so failing to delete one folder does not keep the other
        // from being removed.
        foreach (var d in new[] { _src, _out }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    TemplateBundle Open(string name) => TemplateBundle.Open(Path.Combine(_out, "bundles", name + BundleFormat.FileExtension))!;

    [Fact]
    public void Stickers_texts_looks_animations_fonts_and_patterns_are_what_the_editor_expects()
    {
        var stickers = Open(StickerContent.Stickers);
        foreach (var (name, _) in StickerContent.StickerHues)
            Assert.NotNull(stickers.Load(name)!.GetComponent<StickerData>()!._StickerObject);
        var spin = stickers.Load("sticker-spin")!.GetComponent<StickerData>()!._Animator!;
        // The first state of the first layer must be named like the first clip, so the one name
        // finds both.
        Assert.Equal(spin.Controller!.Clips[0].Name, spin.Controller.Layers[0].States[0].Name);
        Assert.Single(stickers.Load("sticker-label")!.GetComponent<StickerData>()!._Text);

        var texts = Open(StickerContent.TextTemplates);
        foreach (var name in new[] { "text-plain", "text-bold" })
        {
            // The text, canvas group and animator are looked for on the template's first child and
            // not on its root, so wrapping that child in another object would break this.
            var first = texts.Load(name)!.GetChild(0);
            Assert.NotNull(first.GetComponent<SdfText>());
            Assert.NotNull(first.GetComponent<CanvasGroup>());
            var animator = first.GetComponent<Animator>()!;
            // Single requires exactly one parameter of this name, and its default of 1 must stay,
            // or texts would start with a different speed value.
            Assert.Equal(1, animator.Controller!.Parameters.Single(p => p.Name == "animspeed").DefaultFloat);
        }

        var looks = Open(StickerContent.Looks);
        foreach (var name in new[] { "look-serif", "look-mono" })
        {
            var t = looks.Load(name)!.GetComponent<SdfText>()!;
            Assert.True(t.EnableVertexGradient);
            Assert.StartsWith("DejaVu", t.Font!.Name);
            // Together with the prefix check, this accepts any DejaVu face except the plain sans
            // one, so a look that falls back to DejaVuSans is caught.
            Assert.NotEqual("DejaVuSans", t.Font.Name);
        }

        var animations = Open(StickerContent.Animations);
        Assert.NotNull(animations.Load("anim-fade")!.GetChild(0).GetComponent<CanvasGroup>());
        // The letter animation must have no canvas group on its first child, while the fade needs
        // one there.
        Assert.Null(animations.Load("anim-letter-pop")!.GetChild(0).GetComponent<CanvasGroup>());
        // The size floor catches empty or cut-off font files that a mere existence check would let
        // through.
        foreach (var f in StickerContent.Fonts) Assert.True(new FileInfo(Path.Combine(_out, "fonts", f)).Length > 10_000);
        foreach (var p in StickerContent.Patterns) Assert.True(File.Exists(Path.Combine(_out, "patterns", p)));
        foreach (var b in new[] { stickers, texts, looks, animations }) b.Release(false);
    }
}
