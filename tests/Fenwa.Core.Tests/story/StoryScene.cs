/*
 * Gives the story tests a running editor and the themes and photos to feed it. Theme and
 * SingleTheme build an object tree in memory, save it as a bundle in the editor's temporary folder
 * and return the path. Load turns that path into a descriptor string, hands it to the editor and
 * steps frames until the host is told to dismiss the loading dialog. After that, Images or
 * SlotImages give the slot images of the view in use. Lists for buttons, images and duplicates run
 * in parallel, with the slot number as the shared index.
 */
using System.Numerics;
using Fenwa.Core.Tests.template;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.story;

/// <summary>
/// The editor scene with small story themes written to bundles on the fly: an animated theme of
/// a chosen slot count (portrait and square views, slots 300 × 400 / 300 × 300, a 6 s timeline
/// whose events start the slot videos at 1 s and end the theme, slot 0 mirrored in a duplicate),
/// and solid photos of any size.
/// </summary>
public sealed class StoryScene : IDisposable
{
    public EditorScene E { get; } = new();
    public TestSession S => E.S;
    public spawnManager Story => E.Story;
    public ShowToast Session => E.Session;

    public void Dispose() => E.Dispose();

    /// <summary>A bundle with one animated theme named <paramref name="name"/>.</summary>
    public string Theme(string name, int slots = 4, bool ready = false)
    {
        var path = Path.Combine(E.Dir, name + ".fbundle");
        // The name alone decides reuse: a second call with the same name but another slot count or
        // ready flag gets the first bundle back. SingleTheme writes to the same folder, so the two
        // kinds need different names as well.
        if (File.Exists(path)) return path;
        new BundleWriter(name).AddObject(BuildTheme(name, slots, ready)).Save(path);
        return path;
    }

    /// <summary>A bundle with one single-view theme named <paramref name="name"/>.</summary>
    public string SingleTheme(string name, int slots = 3, bool ready = false)
    {
        var path = Path.Combine(E.Dir, name + ".fbundle");
        if (File.Exists(path)) return path;
        new BundleWriter(name).AddObject(BuildSingle(name, slots, ready)).Save(path);
        return path;
    }

    /// <summary>The slot images of the open theme's current view, whichever kind it is.</summary>
    public List<Image> SlotImages => EngineObject.Exists(ImageManager.instance) ? Images
        : Session.viewNo == 0 ? SingleViewManager.instance!.port_editImages : SingleViewManager.instance!.sqr_editImages;

    /// <summary>
    /// Builds the portrait and square views under one root and hands both to the manager. Slots are
    /// 200 wide at steps of 220, so three of them sit at -220, 0 and 220 with gaps of 20.
    /// </summary>
    static SceneObject BuildSingle(string name, int slots, bool ready)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(720, 1280));
        var m = root.AddComponent<SingleViewManager>();
        m.isThemeReadyToUse = ready;
        foreach (bool portrait in new[] { true, false })
        {
            var view = new SceneObject(portrait ? "Portrait" : "Square", rect: true, parent: root, inWorld: false);
            view.RectTransform!.SetSize(new Vector2(720, portrait ? 1280 : 720));
            // Both views are saved inactive, so neither shows until something activates it.
            view.SetActive(false);
            var bg = new SceneObject("bgImage", rect: true, parent: view, inWorld: false);
            bg.AddComponent<Image>();
            var buttons = new List<SceneObject>();
            var images = new List<Image>();
            for (int k = 0; k < slots; k++)
            {
                var area = new SceneObject("Slot" + k, rect: true, parent: view, inWorld: false);
                area.RectTransform!.SetSize(new Vector2(200, 200));
                area.RectTransform.AnchoredPosition = new Vector2(-220 + 220 * k, 0);
                area.AddComponent<Image>();
                // The loop variable is shared by the callbacks of all rounds, so the numbering
                // relies on AddComponent running the callback at once; run later, it would see the
                // final value.
                area.AddComponent<DragChildScript>(d => { d.dragScriptNo = k; d.Enabled = false; });
                // The photo is a child of the slot area. The area goes in the button list and the
                // child in the image list, both at index k.
                var photo = new SceneObject("Photo", rect: true, parent: area, inWorld: false);
                images.Add(photo.AddComponent<Image>(i =>
                {
                    // The photo lies over its area, so it must not catch the pointer itself.
                    i.RaycastTarget = false;
                    // A ready theme comes with a sprite in each slot, which lets a save pass the
                    // slot check without any photo.
                    if (ready) i.Sprite = Sprite.Whole(Texture2D.Solid(10, 10, new Color(0, 1, 0, 1)));
                }));
                buttons.Add(area);
            }
            if (portrait) (m.port_viewCollection, m.port_bgImage, m.port_editButton, m.port_editImages) = (view, bg, buttons, images);
            else (m.sqr_viewCollection, m.sqr_bgImage, m.sqr_editButton, m.sqr_editImages) = (view, bg, buttons, images);
        }
        return root;
    }

    /// <summary>
    /// Four fields joined by dollar signs: name, path, song and view. A path /t/four.fbundle in
    /// view 3 gives four$/t/four.fbundle$$3, where the empty song still keeps its place. The name
    /// is taken from the file, and it matches the root object because the bundle builders use one
    /// name for both.
    /// </summary>
    public static string Descriptor(string path, int view = 0, string song = "") =>
        $"{Path.GetFileNameWithoutExtension(path)}${path}${song}${view}";

    /// <summary>Loads a theme and steps until its load ends (the dialog is dismissed).</summary>
    public void Load(string path, int view = 0)
    {
        // The host's call list keeps growing, so a later load in the same test must wait for one
        // more dismissal than before, not for any dismissal.
        int dismissed = Count("dismissImageLoadingDialog");
        Story.LoadThemeFromStorge(Descriptor(path, view));
        S.StepUntil(() => Count("dismissImageLoadingDialog") > dismissed);
        // Two further frames let work that follows the dismissal run before the test goes on.
        E.Step(2);
    }

    /// <summary>
    /// Counts calls since the scene was made, so tests that look at one step take the count before
    /// it and compare.
    /// </summary>
    public int Count(string method) => S.Host.Methods.Count(m => m == method);

    /// <summary>
    /// Writes a one-colour image and returns its path. The name is used as given, whatever its
    /// extension, and an existing file of that name is overwritten.
    /// </summary>
    public string Photo(string name, int w, int h, byte r = 200)
    {
        var path = Path.Combine(E.Dir, name);
        File.WriteAllBytes(path, ImageCodec.Encode(Texture2D.Solid(w, h, new Color(r / 255f, 0.2f, 0.3f, 1))));
        return path;
    }

    /// <summary>
    /// Returns the manager of the animated theme now open, unlike the overload with a name, which
    /// writes a bundle.
    /// </summary>
    public ImageManager Theme() => ImageManager.instance!;
    /// <summary>
    /// Views 0 and 3 share the portrait images; other views read the square ones.
    /// </summary>
    public List<Image> Images => Session.viewNo is 0 or 3 ? Theme().port_editImages : Theme().sqr_editImages;

    static SceneObject BuildTheme(string name, int slots, bool ready)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(720, 1280));
        var m = root.AddComponent<ImageManager>();
        m.isThemeReadyToUse = ready;
        // Matches the 6 s length of the clip built below; change the two together.
        m.animationLength = m.sqr_animationLength = 6;
        foreach (bool portrait in new[] { true, false })
        {
            var view = new SceneObject(portrait ? "Portrait" : "Square", rect: true, parent: root, inWorld: false);
            view.RectTransform!.SetSize(new Vector2(720, portrait ? 1280 : 720));
            view.SetActive(false);
            var holder = new SceneObject("Slots", rect: true, parent: view, inWorld: false);
            holder.RectTransform!.Fill();
            var buttons = new List<SceneObject>();
            var images = new List<Image>();
            for (int k = 0; k < slots; k++)
            {
                var area = new SceneObject("Slot" + k, rect: true, parent: holder, inWorld: false);
                area.RectTransform!.SetSize(new Vector2(300, portrait ? 400 : 300));
                // Two columns, with whole-number division giving the row: slots 0 to 3 land at
                // (-180, 300), (180, 300), (-180, -120) and (180, -120). The row step of 420
                // clears the 400 high portrait slots by 20.
                area.RectTransform.AnchoredPosition = new Vector2(k % 2 == 0 ? -180 : 180, 300 - 420 * (k / 2));
                area.AddComponent<Image>();
                // A click on the slot calls the manager's setImageTexture with the slot number as
                // text.
                area.AddComponent<Button>().OnClick.Calls.Add(new UiCall { target = m, method = "setImageTexture", argument = k.ToString(), hasArgument = true });
                area.AddComponent<DragAnimatedChildScript>(d => { d.dragScriptNo = k; d.Enabled = false; });
                var photo = new SceneObject("Photo", rect: true, parent: area, inWorld: false);
                var image = photo.AddComponent<Image>(i =>
                {
                    i.RaycastTarget = false;
                    if (ready) i.Sprite = Sprite.Whole(Texture2D.Solid(10, 10, new Color(0, 1, 0, 1)));
                });
                buttons.Add(area);
                images.Add(image);
            }
            var dup = new SceneObject("Duplicate", rect: true, parent: holder, inWorld: false);
            dup.RectTransform!.SetSize(new Vector2(200, 100));
            var dupImage = dup.AddComponent<Image>(i => i.RaycastTarget = false);
            // The mirror has its own size, 200 x 100, unlike the slot it copies, hence isSameSize
            // is off.
            dup.AddComponent<VideoImageFlip>(f => { f.imgDuplicate = images[0]; f.isSameSize = false; });
            // One collection per slot keeps the index in step with the images, even though only
            // slot 0 has a duplicate to put in. A theme built with no slots would fail on the next
            // lines, which use index 0.
            var duplicates = Enumerable.Range(0, slots).Select(_ => new imageDuplicateCollection()).ToList();
            duplicates[0].imageColl.Add(dupImage);
            var texts = new List<SceneObject>();
            // One wording has quotation marks and the other is empty, so saves meet both awkward
            // cases.
            foreach (var wording in new[] { "Say \"hi\"", "" })
            {
                var t = new SceneObject("Text" + texts.Count, rect: true, parent: view, inWorld: false);
                t.AddComponent<SdfText>(x => x.Text = wording);
                t.AddComponent<TextEffectHolder>();
                texts.Add(t);
            }
            var clip = new AnimationClip("Timeline", 6, loop: false);
            // One event per slot, all at 1 s, carrying the slot number as its integer.
            for (int k = 0; k < slots; k++) clip.AddEvent(new AnimationEvent(1, "startMediaPlayer") { Int = k });
            // Placed 0.05 s before the clip's end, so it falls inside the 6 s timeline.
            clip.AddEvent(new AnimationEvent(5.95f, "restartAnimation"));
            var c = new AnimatorController(name + (portrait ? "-p" : "-s"));
            c.Clips.Add(clip);
            c.Layers.Add(new AnimatorLayer("Base", "Timeline").AddState(new AnimatorState("Timeline", "Timeline")));
            var animator = view.AddComponent<Animator>(a => a.Controller = c);
            view.AddComponent<restartTheme>();
            // Portrait and square get separate objects throughout, so a change to one view's slots
            // does not reach the other's.
            if (portrait) (m.port_viewCollection, m.port_viewAnimation, m.port_editButton, m.port_editImages, m.port_BackImageCollection, m.port_editText) = (view, animator, buttons, images, duplicates, texts);
            else (m.sqr_viewCollection, m.sqr_viewAnimation, m.sqr_editButton, m.sqr_editImages, m.sqr_BackImageCollection, m.sqr_editText) = (view, animator, buttons, images, duplicates, texts);
        }
        return root;
    }
}
