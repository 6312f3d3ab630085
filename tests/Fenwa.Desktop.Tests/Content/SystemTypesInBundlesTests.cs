/*
 * Packs a handwritten manifest into a bundle and reads it back, to show that the system's own
 * component types survive the trip with their references intact. The first test goes from JSON
 * through the pack command and the loader to an instantiated object, then compares each descriptor
 * field with the object found by path. The second asks the type registry directly which class a
 * name resolves to.
 */
using Fenwa.Desktop.Cli;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.Tests.Content;

/// <summary>The system's own components, under the names the system gives them, in a packed bundle.</summary>
public class SystemTypesInBundlesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"fenwa-systypes-{Guid.NewGuid():N}");

    public SystemTypesInBundlesTests()
    {
        Directory.CreateDirectory(_dir);
        World.Create();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_particle_theme_descriptor_reads_with_its_roots_cameras_and_text_slots()
    {
        var src = Path.Combine(_dir, "theme");
        Directory.CreateDirectory(src);
        // References are slash-separated paths below the bundled object. The field's type decides
        // what a path yields: "Portrait" gives the scene object itself, while "Portrait/Cam" in
        // the camera list gives the Camera component on that object.
        File.WriteAllText(Path.Combine(src, "manifest.json"), """
        {
          "format": "fenwa-bundle", "version": 1,
          "objects": [{
            "name": "Stars", "rect": {},
            "components": [{ "type": "Vexa.ParticleData", "fields": {
              "_720X1280": { "ref": "Portrait" }, "_720X900": { "ref": "InstaPortrait" }, "_720X720": { "ref": "Square" },
              "_Cameras": [ { "ref": "Portrait/Cam" } ],
              "EditableText": [ { "_PlaceHolder": "Your title", "_Glyphra": [ { "ref": "Portrait/Title" } ] } ] } }],
            "children": [
              { "name": "Portrait", "children": [
                  { "name": "Cam", "components": [{ "type": "Camera" }] },
                  { "name": "Title", "rect": {}, "components": [{ "type": "SdfText", "fields": { "text": "Your title" } }] } ] },
              { "name": "InstaPortrait", "active": false },
              { "name": "Square", "active": false } ]
          }]
        }
        """);
        var file = Path.Combine(_dir, "theme.fbundle");

        // The command's exit code is 0 on success. Its two writers are null writers, so a failure
        // shows here only as another number.
        Assert.Equal(0, BundleCommand.Pack(src, file, TextWriter.Null, TextWriter.Null));
        var bundle = TemplateBundle.Open(file)!;
        var theme = SceneObject.Instantiate(bundle.Load("Stars")!);
        // The bundle is let go before the checks, so everything below must hold on the
        // instantiated copy alone.
        bundle.Release(false);

        var data = theme.GetComponent<Vexa.ParticleData>()!;
        // Same compares identity against objects looked up in the copy, so a reference still
        // pointing at the loaded original would fail even if it looked equal.
        Assert.Same(theme.FindChild("Portrait"), data._720X1280);
        Assert.Same(theme.FindChild("Square"), data._720X720);
        Assert.Same(theme.FindChild("Portrait/Cam")!.GetComponent<Camera>(), Assert.Single(data._Cameras));
        var slot = Assert.Single(data.EditableText);
        Assert.Equal("Your title", slot._PlaceHolder);
        Assert.Same(theme.FindChild("Portrait/Title")!.GetComponent<SdfText>(), Assert.Single(slot._Glyphra));
        Assert.NotNull(data._SynchronizablePlugins); // left out: the constructor's value
    }

    [Fact]
    public void Short_names_of_the_system_types_resolve_too()
    {
        // The names must be registered before the lookups; the first one leaves out the namespace,
        // while the other two are given in full.
        Fenwa.Desktop.Content.ContentPipeline.RegisterTypes();
        Assert.Equal(typeof(Vexa.ParticleData), BundleTypes.Find("ParticleData", out _));
        Assert.Equal(typeof(Vexa.FilterAndTrandition.FilterData), BundleTypes.Find("Vexa.FilterAndTrandition.FilterData", out _));
        Assert.Equal(typeof(tessaly.ImageManager), BundleTypes.Find("tessaly.ImageManager", out _));
    }
}
