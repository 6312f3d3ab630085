/*
 * Builds object trees in memory, writes them with BundleWriter or packs a source folder with
 * BundlePacker, then opens the result with TemplateBundle and compares it with the input.
 * MakeTheme supplies the tree that several tests share; they pass its curve to AddData as "ease"
 * and its root to AddObject before saving. Loading is checked at two levels: the template read
 * from the file, and copies made from it, whose references must lead into the copy while assets
 * stay shared. Other tests cover trees the writer refuses, progress reports and loading from a
 * routine while frames run.
 */
using System.Numerics;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Bundles;

public class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test has its own fixture and world,
    /// and Dispose runs after each one.
    /// </summary>
    readonly BundleFixtures _fx = new();
    /// <summary>
    /// Frames advance through explicit Step calls, which only the routine test makes.
    /// </summary>
    readonly World _world = World.Create();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Returns the tree together with the assets it uses, so that a test can compare loaded values
    /// with the originals and hand the curve to AddData. The values are largely distinct, so a
    /// field that is dropped or swapped with another shows up in a comparison.
    /// </summary>
    static (SceneObject Root, Texture2D Tex, Sprite Sprite, Material Mat, ProbeCurve Curve) MakeTheme()
    {
        var tex = new Texture2D(8, 4) { Name = "red", Filter = FilterMode.Point, Wrap = WrapMode.Repeat };
        // Fills bytes 0 and 3 of each group of four with values that depend on the position: at i
        // = 8 they become 8 and 254 (255 - 8 % 7). A shifted or reordered pixel buffer would
        // therefore fail the byte comparison.
        for (int i = 0; i < tex.Pixels.Length; i += 4) { tex.Pixels[i] = (byte)(i % 251); tex.Pixels[i + 3] = (byte)(255 - i % 7); }
        // The rect covers half of the 8x4 texture, so a sprite read back at full texture size
        // would fail the Rect check.
        var sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0, 1), 50) { Name = "corner" };
        var mat = new Material("additive", BlendMode.Additive) { Name = "glow" };
        mat.SetColor("_TintColor", new Color(1, 0.5f, 0.25f, 0.75f));
        mat.SetFloat("_Power", 2.5f);
        mat.SetVector("_Scroll", new Vector4(1, 2, 3, 4));
        // The texture is now reached through both the sprite and the material, and later through a
        // probe field too. Loading has to yield one texture for these routes, not a copy per
        // route.
        mat.MainTexture = tex;
        mat.EnableKeyword("GLOW_ON");
        var curve = new ProbeCurve { Name = "ease", Keys = new[] { 0f, 0.5f, 1f } };

        // The tree is built outside the world, and the loaded template is expected to be outside
        // it as well.
        var root = new SceneObject("Theme", rect: true, inWorld: false);
        root.RectTransform!.AnchorMin = new Vector2(0, 0);
        root.RectTransform.AnchorMax = new Vector2(1, 1);
        root.RectTransform.SizeDelta = new Vector2(-10, -20);
        root.RectTransform.AnchoredPosition = new Vector2(3, 4);
        // This child has a plain transform under a parent with a rect, so the reader must not give
        // it a RectTransform by inheritance.
        var portrait = new SceneObject("Portrait", inWorld: false) { Layer = 5, Tag = "Player" };
        portrait.SetParent(root, false);
        portrait.Transform.LocalPosition = new Vector3(1, 2, 3);
        portrait.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        portrait.Transform.LocalScale = new Vector3(2, 2, 1);
        var image = new SceneObject("Image", inWorld: false);
        image.SetParent(portrait, false);
        var sr = image.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        sr.SortingOrder = 3;
        sr.SharedMaterial = mat;
        var hidden = new SceneObject("Hidden", inWorld: false);
        hidden.SetParent(root, false);
        hidden.SetActive(false);
        // Two probes of the same type sit on one object, so a type name alone cannot identify the
        // second. Buddy points at index 1, which a reader that takes the first match would get
        // wrong.
        var first = hidden.AddComponent<BundleProbe>();
        var second = hidden.AddComponent<BundleProbe>();
        second.Enabled = false;
        second.Title = "second";

        // The probe is filled last because its reference fields need the children, renderer and
        // second probe to exist already.
        var p = root.AddComponent<BundleProbe>();
        p.Count = -7;
        p.Speed = 0.125f;
        // Accented letters and embedded quotes exercise both text encoding and escaping.
        p.Title = "héllo \"quoted\"";
        p.Flag = true;
        p.Mood = ProbeMood.Loud;
        p.Offset = new Vector3(1.5f, -2, 3);
        p.Size = new Vector2(720, 1280);
        p.Tint = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        p.Area = new Rect(1, 2, 3, 4);
        // This value is beyond the integers a double holds exactly, so reading it through a double
        // would change it.
        p.Big = long.MaxValue;
        p.Target = image;
        p.Buddy = second;
        p.Anchor = portrait.Transform;
        p.Renderer = sr;
        // The list includes the root itself, so the tree refers back to the object that holds the
        // list. Such object references must be stored as links and not expanded.
        p.Roots = new List<SceneObject> { portrait, hidden, root };
        // The second slot leaves Images alone and must come back with an empty list rather than a
        // null one.
        p.Slots = new[] { new ProbeSlot { Label = "a", Weight = 2, Images = new() { sr } }, new ProbeSlot { Label = "b" } };
        // The same renderer is listed twice to show that duplicates keep their places and are not
        // merged.
        p.Single = new ProbeSlot { Label = "single", Images = new() { sr, sr } };
        p.Picture = sprite;
        p.Mat = mat;
        p.Tex = tex;
        p.Curve = curve;
        p.Numbers = new() { 3, 1, 2 };
        p.Hidden = 11;
        p.Auto = 12;
        // Scratch is given 99 so that the loaded value of 5 proves the field was left out of the
        // bundle.
        p.Scratch = 99;
        _ = first;
        return (root, tex, sprite, mat, curve);
    }

    /// <summary>
    /// Compares a loaded template with its source, first by value for plain data, then by identity
    /// for references. The identity checks matter because a reader could produce equal but separate
    /// objects, and a later change to one would then not reach the other.
    /// </summary>
    [Fact]
    public void Written_bundle_loads_the_same_tree_fields_references_and_assets()
    {
        var (root, tex, _, _, curve) = MakeTheme();
        var path = Path.Combine(_fx.Dir, "theme.fbundle");
        // The curve is registered under a name, which is what allows LoadAsset to ask for it
        // directly further down.
        new BundleWriter("themes").AddData("ease", curve).AddObject(root).Save(path);

        var bundle = TemplateBundle.Open(path)!;
        Assert.NotNull(bundle);
        Assert.Equal("themes", bundle.Name);
        Assert.Equal(new[] { "Theme" }, bundle.ObjectNames);
        var t = bundle.Load("Theme")!;

        Assert.False(t.IsInWorld);
        Assert.Equal(new Vector2(3, 4), t.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(-10, -20), t.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(1, 1), t.RectTransform.AnchorMax);
        var portrait = t.FindChild("Portrait")!;
        Assert.Null(portrait.RectTransform);
        Assert.Equal((5, "Player"), (portrait.Layer, portrait.Tag));
        Assert.Equal(new Vector3(1, 2, 3), portrait.Transform.LocalPosition);
        // The angle is compared to three decimals, while position and scale must match exactly.
        Assert.Equal(30f, portrait.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), portrait.Transform.LocalScale);
        var hidden = t.FindChild("Hidden")!;
        Assert.False(hidden.ActiveSelf);
        var probes = hidden.GetComponents<BundleProbe>();
        Assert.Equal(2, probes.Count);
        Assert.False(probes[1].Enabled);

        var sr = t.FindChild("Portrait/Image")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), sr.Color);
        Assert.Equal(3, sr.SortingOrder);
        Assert.Equal(new Rect(0, 0, 4, 4), sr.Sprite!.Rect);
        Assert.Equal(new Vector2(0, 1), sr.Sprite.Pivot);
        Assert.Equal(50f, sr.Sprite.PixelsPerUnit);
        var loadedTex = Assert.IsType<Texture2D>(sr.Sprite.Texture);
        Assert.Equal(tex.Pixels, loadedTex.Pixels);
        Assert.Equal((FilterMode.Point, WrapMode.Repeat), (loadedTex.Filter, loadedTex.Wrap));
        var mat = sr.SharedMaterial!;
        Assert.Equal(("additive", BlendMode.Additive), (mat.Shader, mat.Blend));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), mat.GetColor("_TintColor"));
        Assert.Equal(2.5f, mat.GetFloat("_Power"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Scroll"));
        // Same, not Equal: the sprite and the material must share the single loaded texture.
        Assert.Same(loadedTex, mat.MainTexture);
        Assert.True(mat.IsKeywordEnabled("GLOW_ON"));

        var p = t.GetComponent<BundleProbe>()!;
        Assert.Equal((-7, 0.125f, "héllo \"quoted\"", true, ProbeMood.Loud), (p.Count, p.Speed, p.Title, p.Flag, p.Mood));
        Assert.Equal(new Vector3(1.5f, -2, 3), p.Offset);
        Assert.Equal(new Vector2(720, 1280), p.Size);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), p.Tint);
        Assert.Equal(new Rect(1, 2, 3, 4), p.Area);
        Assert.Equal(long.MaxValue, p.Big);
        // References must resolve to objects inside the loaded tree, so the expected side is found
        // by walking that tree instead of using the source objects.
        Assert.Same(sr.SceneObject, p.Target);
        Assert.Same(probes[1], p.Buddy);
        Assert.Same(portrait.Transform, p.Anchor);
        Assert.Same(sr, p.Renderer);
        // The last entry is the loaded root, matching the self reference made in MakeTheme.
        Assert.Equal(new[] { portrait, hidden, t }, p.Roots);
        Assert.Equal(new[] { "a", "b" }, p.Slots.Select(s => s.Label));
        Assert.Equal(2f, p.Slots[0].Weight);
        Assert.Same(sr, Assert.Single(p.Slots[0].Images));
        Assert.Empty(p.Slots[1].Images);
        Assert.Equal(new[] { sr, sr }, p.Single.Images);
        Assert.Same(sr.Sprite, p.Picture);
        Assert.Same(mat, p.Mat);
        Assert.Same(loadedTex, p.Tex);
        Assert.Equal("ease", p.Curve!.Name);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, p.Curve.Keys);
        // The field and a lookup by name give the same instance, so the bundle does not build a
        // second curve for the second request.
        Assert.Same(p.Curve, bundle.LoadAsset<ProbeCurve>("ease"));
        Assert.Equal(new[] { 3, 1, 2 }, p.Numbers);
        Assert.Equal((11, 12), (p.Hidden, p.Auto));
        Assert.Equal(5, p.Scratch); // not data: starts fresh
    }

    /// <summary>
    /// Separates what a copy owns from what it shares: references to objects and components are
    /// redirected into the copy, while sprite and material stay the template's own instances.
    /// </summary>
    [Fact]
    public void Instantiated_template_points_into_its_copy_and_shares_assets()
    {
        var (root, _, _, _, curve) = MakeTheme();
        var path = Path.Combine(_fx.Dir, "theme.fbundle");
        new BundleWriter().AddData("ease", curve).AddObject(root).Save(path);
        var bundle = TemplateBundle.Open(path)!;
        var template = bundle.Load("Theme")!;
        var holder = SceneObject.CreateUI("Holder");
        holder.RectTransform!.SizeDelta = new Vector2(720, 1280);

        // Unlike loading, this step puts the result into the world and parents it to the holder.
        var copy = Instantiator.InstantiateTemplate(template, holder);

        Assert.True(copy.IsInWorld);
        Assert.Same(holder, copy.Parent);
        var p = copy.GetComponent<BundleProbe>()!;
        var tp = template.GetComponent<BundleProbe>()!;
        Assert.Same(copy.FindChild("Portrait/Image"), p.Target);
        Assert.Same(copy.FindChild("Hidden")!.GetComponents<BundleProbe>()[1], p.Buddy);
        Assert.Same(tp.Picture, p.Picture);
        Assert.Same(tp.Mat, p.Mat);
        // The source root has size delta (-10, -20) and position (3, 4), so a zero lower offset
        // shows that placing it under the holder resets the rect instead of copying it.
        Assert.Equal(Vector2.Zero, copy.RectTransform!.OffsetMin);
    }

    /// <summary>
    /// Covers the hand-written route: a manifest with loose files is packed, opened and
    /// instantiated. It also pins the shorthand a source may use, such as assets named by string,
    /// colours as hex text and vectors with missing parts.
    /// </summary>
    [Fact]
    public void Packed_source_folder_opens_and_instantiates_as_written()
    {
        var src = Path.Combine(_fx.Dir, "src");
        _fx.Write("src/textures/star.png", BundleFixtures.SmallPng(4, 2));
        _fx.Write("src/data/curve.json", BundleFixtures.Utf8("""{ "Name": "bounce", "Keys": [1, 2] }"""));
        // The same ref "Face" fills fields of different types: Target receives the object,
        // Renderer the SpriteRenderer on it. The lower-case key "hidden" ends up in the probe's
        // Hidden value.
        _fx.Write("src/manifest.json", BundleFixtures.Utf8("""
        {
          // comments are allowed in sources
          "format": "fenwa-bundle", "version": 1, "name": "sample",
          "assets": [
            { "name": "star", "kind": "texture", "file": "textures/star.png", "filter": "Point" },
            { "name": "starSprite", "kind": "sprite", "texture": "star", "pivot": [0.5, 0], "pixelsPerUnit": 32 },
            { "name": "bounce", "kind": "data", "type": "ProbeCurve", "file": "data/curve.json" },
            { "name": "tint", "kind": "material", "shader": "default", "colors": { "_Color": "#FF000080" }, "textures": { "_MainTex": "star" } }
          ],
          "objects": [
            { "name": "Card", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [
                { "type": "Fenwa.Engine.Tests.Bundles.BundleProbe", "fields": {
                    "Count": 3, "Mood": "Loud", "Tint": [1, 0, 0], "Target": { "ref": "Face" },
                    "Renderer": { "ref": "Face" }, "Picture": "starSprite", "Curve": "bounce", "Mat": "tint",
                    "Slots": [ { "Label": "one", "Images": [ { "ref": "Face" } ] } ],
                    "Auto": 4, "hidden": 5 } }
              ],
              "children": [
                { "name": "Face", "layer": 2, "transform": { "position": [0, 1], "scale": [3, 3] },
                  "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "starSprite", "sortingOrder": 2 } } ] },
                { "name": "Off", "active": false }
              ] }
          ]
        }
        """));
        // The test itself does not create the "out" folder, so the File.Exists check also covers
        // packing into a nested output path.
        var output = Path.Combine(_fx.Dir, "out", "sample.fbundle");

        var result = BundlePacker.Pack(src, output);

        // Objects counts top-level entries, so Card with its two children is 1; the four entries
        // under "assets" give 4.
        Assert.Equal((1, 4), (result.Objects, result.Assets));
        Assert.True(File.Exists(output));
        // The three source files are the manifest, the image and the curve's JSON.
        Assert.Equal(3, BundlePacker.SourceFiles(src).Count);
        var bundle = TemplateBundle.Open(output)!;
        Assert.Equal("sample", bundle.Name);
        var copy = SceneObject.Instantiate(bundle.Load("Card")!);
        var p = copy.GetComponent<BundleProbe>()!;
        var face = copy.FindChild("Face")!;
        var sr = face.GetComponent<SpriteRenderer>()!;
        Assert.Equal((3, ProbeMood.Loud, 4, 5), (p.Count, p.Mood, p.Auto, p.Hidden));
        // The manifest gives three components, [1, 0, 0], and the missing alpha is read as 1.
        Assert.Equal(Color.Red, p.Tint);
        Assert.Same(face, p.Target);
        Assert.Same(sr, p.Renderer);
        Assert.Same(sr, p.Slots[0].Images[0]);
        Assert.Same(sr.Sprite, p.Picture);
        // The sprite entry has no rect, so it takes the whole 4x2 image.
        Assert.Equal((4f, 2f, 32f), (sr.Sprite!.Rect.Width, sr.Sprite.Rect.Height, sr.Sprite.PixelsPerUnit));
        Assert.Equal(FilterMode.Point, sr.Sprite.Texture.Filter);
        Assert.Equal(2, sr.SortingOrder);
        // Two-part vectors are completed differently: position [0, 1] gets z = 0, while scale [3,
        // 3] gets z = 1, so the object is not flattened.
        Assert.Equal((2, new Vector3(0, 1, 0), new Vector3(3, 3, 1)), (face.Layer, face.Transform.LocalPosition, face.Transform.LocalScale));
        Assert.False(copy.FindChild("Off")!.ActiveSelf);
        Assert.Equal(new[] { 1f, 2f }, p.Curve!.Keys);
        // The alpha byte 80 in hex is 128, and 128 / 255 is about 0.502, hence the comparison to
        // two decimals.
        Assert.Equal(0.5f, p.Mat!.Color.A, 2);
        Assert.Same(sr.Sprite.Texture, p.Mat.MainTexture);
    }

    /// <summary>
    /// Requires exact float equality, so any lossy encoding or rounding of samples on the way
    /// through the bundle fails here.
    /// </summary>
    [Fact]
    public void Audio_assets_come_back_sample_for_sample()
    {
        // A tenth of a second in two channels. Dividing before doubling keeps the length even, so
        // the buffer holds whole stereo frames.
        var samples = new float[AudioSettings.SampleRate / 10 * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.5f;
        var clip = new AudioClip("tone", samples, 2, AudioSettings.SampleRate);
        var path = Path.Combine(_fx.Dir, "audio.fbundle");
        new BundleWriter().AddAudio("tone", clip).Save(path);

        var loaded = TemplateBundle.Open(path)!.LoadAsset<AudioClip>("tone")!;

        Assert.Equal((2, AudioSettings.SampleRate), (loaded.Channels, loaded.Frequency));
        Assert.Equal(samples, loaded.Samples);
    }

    /// <summary>
    /// Uses the engine's own components, whose data reaches further than plain fields: a font, an
    /// animation controller with clips, and a render target.
    /// </summary>
    [Fact]
    public void Engine_components_with_fonts_animation_and_targets_round_trip()
    {
        var font = Fenwa.Engine.Text.FontAsset.FromFile(Fenwa.Engine.Text.FontAsset.DefaultFontPath)!;
        var blue = Texture2D.Solid(2, 2, Color.Blue);
        blue.Name = "blue";
        var frame = new Sprite(blue) { Name = "blueFrame" };
        // One clip carries both kinds of curve. The numeric one has an empty path, while the
        // object curve is bound to the path "Face"; nothing is played, only the stored data is
        // compared.
        var clip = new Fenwa.Engine.Animation.AnimationClip("pulse", 1f, loop: true);
        clip.Curves.Add(new Fenwa.Engine.Animation.CurveBinding("", "Transform", "localScale.x",
            new Fenwa.Engine.Animation.AnimationCurve(new Fenwa.Engine.Animation.Keyframe(0, 1), new Fenwa.Engine.Animation.Keyframe(1, 2))));
        // The sprite is not added to the writer by hand and is reachable only through controller,
        // clip and keyframe, so the writer has to follow that chain to include it and its texture.
        clip.ObjectCurves.Add(new Fenwa.Engine.Animation.ObjectCurveBinding("Face", "SpriteRenderer", "sprite",
            new Fenwa.Engine.Animation.ObjectKeyframe(0.5f, frame, "blueFrame")));
        var controller = Fenwa.Engine.Animation.AnimatorController.ForClip(clip, "Idle");

        var root = new SceneObject("Card", rect: true, inWorld: false);
        var text = root.AddComponent<Fenwa.Engine.UI.SdfText>();
        text.Text = "Hello";
        text.Font = font;
        // Two flags are combined to check that the stored style keeps both.
        text.FontStyle = Fenwa.Engine.Text.FontStyles.Bold | Fenwa.Engine.Text.FontStyles.Italic;
        var animator = root.AddComponent<Fenwa.Engine.Animation.Animator>();
        animator.Controller = controller;
        var cam = new SceneObject("Cam", inWorld: false);
        cam.SetParent(root, false);
        var camera = cam.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(72, 128) { Name = "target" };
        camera.OrthographicSize = 6.4f;
        var path = Path.Combine(_fx.Dir, "engine.fbundle");

        new BundleWriter().AddData("controller", controller).AddObject(root).Save(path);
        var copy = SceneObject.Instantiate(TemplateBundle.Open(path)!.Load("Card")!);

        var t = copy.GetComponent<Fenwa.Engine.UI.SdfText>()!;
        Assert.Equal("Hello", t.Text);
        // The font is compared by family name, so the test does not demand the same instance.
        Assert.Equal(font.FamilyName, t.Font!.FamilyName);
        Assert.Equal(Fenwa.Engine.Text.FontStyles.Bold | Fenwa.Engine.Text.FontStyles.Italic, t.FontStyle);
        var c = copy.GetComponent<Fenwa.Engine.Animation.Animator>()!.Controller!;
        Assert.Equal("Idle", c.Layers[0].Default!.Name);
        var loadedClip = c.FindClip("pulse")!;
        Assert.Equal(2f, loadedClip.Curves[0].Curve.Keys[1].Value);
        // IsType demands a real Sprite, so a keyframe that came back with just its name would
        // fail.
        var swap = Assert.IsType<Sprite>(loadedClip.ObjectCurves[0].Keys[0].Value);
        Assert.Equal("blueFrame", swap.Name);
        var cc = copy.FindChild("Cam")!.GetComponent<Camera>()!;
        // Only the target's dimensions are compared, not what was drawn into it.
        Assert.Equal((72, 128), (cc.TargetTexture!.Width, cc.TargetTexture.Height));
        Assert.Equal(6.4f, cc.OrthographicSize);
    }

    /// <summary>
    /// Records are written by value, nested inside their owner, so a cycle has no finite form and
    /// must be detected.
    /// </summary>
    [Fact]
    public void Writing_a_record_that_contains_itself_fails_instead_of_running_forever()
    {
        var root = new SceneObject("Loop", inWorld: false);
        var r = new LoopRecord();
        // A record pointing at itself is the shortest possible cycle.
        r.Next = r;
        root.AddComponent<LoopHolder>().Head = r;

        var ex = Assert.Throws<InvalidOperationException>(() => new BundleWriter().AddObject(root).ToBytes());
        Assert.Contains("contains itself", ex.Message);
    }

    /// <summary>
    /// A bundle holds one tree per object, so a link to an object with no place in that tree cannot
    /// be resolved on load. The error must name both the field and the object, so that the author
    /// can find it.
    /// </summary>
    [Fact]
    public void Writing_a_reference_outside_the_template_fails_with_the_field()
    {
        var outside = new SceneObject("Elsewhere", inWorld: false);
        var root = new SceneObject("T", inWorld: false);
        root.AddComponent<BundleProbe>().Target = outside;

        var ex = Assert.Throws<InvalidOperationException>(() => new BundleWriter().AddObject(root).ToBytes());
        Assert.Contains("field 'Target': refers to 'Elsewhere', which is outside the template object", ex.Message);
    }

    /// <summary>
    /// ReadFile reports through a callback, and adding to a list records the values in the order
    /// they arrive.
    /// </summary>
    [Fact]
    public void Opening_reports_progress_that_only_grows_and_ends_at_one()
    {
        var (root, _, _, _, curve) = MakeTheme();
        var path = Path.Combine(_fx.Dir, "theme.fbundle");
        new BundleWriter().AddData("ease", curve).AddObject(root).Save(path);
        var seen = new List<float>();

        BundleContents.ReadFile(path, BundleLimits.Default, seen.Add);

        Assert.True(seen.Count >= 4, $"{seen.Count} progress reports");
        // Comparing the list with its sorted self allows equal neighbours but no step backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        // At least one report must fall strictly between the ends, so jumping from 0 to 1 is not
        // enough.
        Assert.Contains(seen, f => f is > 0 and < 1);
    }

    /// <summary>
    /// Drives the asynchronous calls from inside the frame loop and exposes its results as fields,
    /// which the test reads once Done is set.
    /// </summary>
    sealed class Loader : Component
    {
        public string Path = "";
        public SceneObject? Holder;
        public SceneObject? Placed;
        public TemplateBundle? Bundle;
        public bool Done;

        /// <summary>
        /// Path and Holder must be set before the first frame, because Run reads Path as soon as it
        /// starts.
        /// </summary>
        protected internal override void OnFirstFrame() => StartRoutine(Run());

        /// <summary>
        /// Each yield hands control back to the world until the task is finished, so the Result
        /// reads that follow do not hold up a frame. Opening must come before loading, as the
        /// second task is started on the opened bundle.
        /// </summary>
        IEnumerator<Wait?> Run()
        {
            var open = TemplateBundle.OpenAsync(Path);
            yield return Wait.For(open);
            Bundle = open.Result;
            var load = Bundle!.LoadAsync("Theme");
            yield return Wait.For(load);
            Placed = Instantiator.InstantiateTemplate(load.Result!, Holder!);
            // Set last, so a true Done means that Bundle and Placed are filled.
            Done = true;
        }
    }

    /// <summary>
    /// Checks that opening and loading can finish while the world keeps stepping, rather than
    /// needing a blocking wait.
    /// </summary>
    [Fact]
    public void A_routine_opens_and_loads_asynchronously_while_frames_run()
    {
        var (root, _, _, _, curve) = MakeTheme();
        var path = Path.Combine(_fx.Dir, "theme.fbundle");
        new BundleWriter().AddData("ease", curve).AddObject(root).Save(path);
        // The fields are set in the callback given to AddComponent, ahead of the first Step and
        // thus of OnFirstFrame.
        var loader = new SceneObject("loader").AddComponent<Loader>(l => { l.Path = path; l.Holder = SceneObject.CreateUI("Holder"); });

        // The step limit turns a routine that never finishes into a failed assertion instead of a
        // hung run. The short sleep gives background work time between frames.
        for (int i = 0; i < 5000 && !loader.Done; i++)
        {
            _world.Step();
            if (!loader.Done) Thread.Sleep(1);
        }

        Assert.True(loader.Done);
        Assert.Equal("Theme", loader.Placed!.Name);
        Assert.True(loader.Placed.IsInWorld);
        loader.Bundle.Release(false);
    }
}
