/*
 * Exercises text styling and sticker handling at two levels. The first class calls the parsers and
 * TextStyle directly with small tables of input, on bare objects where one is needed. The second
 * builds a whole editor scene: a test writes a bundle into the scene's folder, sends a message
 * with "$" or "?" separators to a manager, steps frames until the load shows, then reads the scene
 * objects, the session lists, the recorded host calls and the error log. A theme has to be loaded
 * before messages are sent to its texts or stickers are added.
 */
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Input;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests.story;

/// <summary>Text and sticker rules as tables: message splits, the host's halving, shadow mappings, colours, frame metrics.</summary>
public class TextStyleRuleTests
{
    /// <summary>
    /// The number before the first "?" is the index and the rest is wording, so "0?What?Now" gives
    /// 0 and "What?Now". A number with no "?" still succeeds with empty wording, while "x" or an
    /// empty message fails.
    /// </summary>
    [Theory]
    [InlineData("0?What?Now", true, 0, "What?Now")]
    [InlineData("2?", true, 2, "")]
    [InlineData("3", true, 3, "")]
    [InlineData("x?Hi", false, 0, "")]
    [InlineData("", false, 0, "")]
    public void Text_messages_keep_everything_after_the_first_question_mark(string arg, bool ok, int index, string wording)
    {
        var fields = new List<string>();
        Assert.Equal(ok, spawnManager.TrySplitText(arg, fields, out int i, out var w));
        // In the failing rows the index and wording are only fillers; what the parser leaves in
        // its out values then is not part of the rule.
        if (!ok) return;
        Assert.Equal(index, i);
        Assert.Equal(wording, w);
    }

    /// <summary>
    /// Halving cuts toward zero, so -7 gives -3, where rounding down would give -4. Empty and null
    /// count as 0, but text that is no whole number gives null, which keeps "nothing recorded"
    /// apart from "unreadable".
    /// </summary>
    [Theory]
    [InlineData("7", 3)]
    [InlineData("-7", -3)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("1.5", null)]
    public void The_host_gets_half_the_recorded_offset_toward_zero(string? recorded, int? half) =>
        Assert.Equal(half, spawnManager.HalfOf(recorded));

    /// <summary>
    /// The last two hex digits are alpha, so 80 is 128 of 255, about 0.5. Text that does not parse
    /// yields zero alpha as well as zero colour, which sets it apart from opaque black.
    /// </summary>
    [Theory]
    [InlineData("#F00", 1, 0, 0, 1)]
    [InlineData("#F00F", 1, 0, 0, 1)]
    [InlineData("#FF000080", 1, 0, 0, 128 / 255f)]
    [InlineData("red", 1, 0, 0, 1)]
    [InlineData("bad", 0, 0, 0, 0)]
    public void Html_colours_parse_or_are_transparent_black(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), TextStyle.Html(text));

    // (mapping, shadowSize, shadowTransparency) -> (dilate, softness)
    [Theory]
    [InlineData(ShadowMapping.Editor, "0", "20", -1f, 0.2f)]
    [InlineData(ShadowMapping.Editor, "100", "0", 0f, 0f)]
    [InlineData(ShadowMapping.Editor, "150", "25", 0.5f, 0.25f)]
    [InlineData(ShadowMapping.Editor, "-5", "100", -1f, 1f)]
    [InlineData(ShadowMapping.Render, "30", "75", 0.5f, 0.3f)]
    [InlineData(ShadowMapping.Render, "30", "0", -1f, 0.3f)]
    [InlineData(ShadowMapping.Render, "30", "100", 1f, 0.3f)]
    public void Saved_shadow_strings_map_by_their_variant(ShadowMapping mapping, string size, string softness, float dilate, float soft)
    {
        using var s = new TestSession();
        var t = new SceneObject("T", rect: true).AddComponent<SdfText>();
        // The variants use the two numbers the other way round. Editor takes dilate from the size
        // as size / 100 - 1 (150 gives 0.5, and -5 is held at -1) and softness from the
        // transparency / 100. Render takes dilate from the transparency as transparency / 50 - 1
        // (75 gives 0.5) and softness from the size / 100 (30 gives 0.3).
        TextStyle.Apply(t, null, new StyleStrings(null, null, null, null, size, softness, null), mapping);
        Assert.True(t.Material.IsKeywordEnabled(TextStyle.UnderlayOn));
        Assert.Equal(dilate, t.Material.GetFloat("_UnderlayDilate"), 4);
        Assert.Equal(soft, t.Material.GetFloat("_UnderlaySoftness"), 4);
        Assert.Equal(1, t.Material.GetFloat("_UnderlayOffsetX"));
        Assert.Equal(-1, t.Material.GetFloat("_UnderlayOffsetY"));
        // The shadow has to land on a material of the text's own; written to the shared one, it
        // would appear on other texts using the same font.
        Assert.NotSame(t.FontSharedMaterial, t.Material);
    }

    [Fact]
    public void A_saved_style_applies_colour_gradient_alpha_and_skips_only_what_does_not_parse()
    {
        using var s = new TestSession();
        var t = new SceneObject("T", rect: true).AddComponent<SdfText>();
        var style = new StyleStrings("#FF0000?#0000FF", "/no/such/pattern.png", "40", "#000000", "x", "20", "fast");
        int skipped = TextStyle.Apply(t, null, style, ShadowMapping.Editor);
        // The three skipped values are the picture that does not exist, the size "x" and the last
        // field "fast". Each is passed over on its own, so the valid fields around them still
        // apply.
        Assert.Equal(3, skipped);
        Assert.True(t.EnableVertexGradient);
        // The first colour fills the first two corners and the second colour the last two.
        Assert.Equal(new VertexGradient(Color.Red, Color.Red, Color.Blue, Color.Blue), t.ColorGradient);
        // Transparency "40" becomes alpha 0.4, and the base colour stays white because the two
        // colours went into the gradient.
        Assert.Equal(new Color(1, 1, 1, 0.4f), t.Color);
        Assert.Equal(Color.Black, t.Material.GetColor("_UnderlayColor"));
        Assert.Equal(0.2f, t.Material.GetFloat("_UnderlaySoftness"), 4);
        // With the size unreadable, dilate keeps the value the font's shared material has.
        Assert.Equal(t.FontSharedMaterial.GetFloat("_UnderlayDilate"), t.Material.GetFloat("_UnderlayDilate"));
    }

    [Fact]
    public void Frames_map_pointer_pixels_to_sticker_area_units()
    {
        using var s = new TestSession();
        var frame = new SceneObject("F", rect: true).AddComponent<StickButtonClick>();
        frame.ScreenMetrics();
        frame.DragMapping(0, 720, 1280, 1);
        Assert.Equal(1.66f, frame.diff, 4);
        // The point (360, 896) is on the vertical centre line of a 720 by 1280 screen and 256
        // pixels from the middle in height, yet it maps to 114, so the height is not a plain pixel
        // offset. In full screen the exact middle, (360, 640), maps to the origin.
        Assert.Equal(new Vector2(0, 114), frame.Follow(new Vector2(360, 896), fullScreen: false));
        Assert.Equal(Vector2.Zero, frame.Follow(new Vector2(360, 640), fullScreen: true));
        frame.DragMapping(1, 1080, 1920, 1);
        Assert.Equal(0, frame.tempTopSpaceCount);
    }

    /// <summary>
    /// The name ends at the first "$" and the number starts after the last one, so a "$" between
    /// them stays in the bundle path: "a$b$c$2" gives "a", "b$c" and 2. Fewer than three fields, or
    /// a last field that is no number, gives null.
    /// </summary>
    [Theory]
    [InlineData("a$b$c$2", "a", "b$c", 2)]
    [InlineData("fade$/data/x.fbundle$0", "fade", "/data/x.fbundle", 0)]
    [InlineData("a$b", null, null, 0)]
    [InlineData("a$b$x", null, null, 0)]
    public void Animation_descriptors_read_the_text_number_from_the_right(string text, string? name, string? bundle, int n)
    {
        var a = spawnManager.SplitAnimation(text);
        if (name is null) { Assert.Null(a); return; }
        Assert.Equal((name, bundle!, n), a);
    }

    /// <summary>
    /// The limit is the number of fields, and the last field keeps whatever "$" remain. With 3 the
    /// wording "5$ off" survives; with 2 the path "/data/a$b.fbundle" does.
    /// </summary>
    [Theory]
    [InlineData("t$b$5$ off", 3, "t", "b", "5$ off")]
    [InlineData("s$/data/a$b.fbundle", 2, "s", "/data/a$b.fbundle", null)]
    public void Descriptors_split_with_a_limit(string text, int fields, string name, string bundle, string? rest)
    {
        var parts = FrameSpawner.SplitDescriptor(text, fields)!;
        Assert.Equal(name, parts[0]);
        Assert.Equal(bundle, parts[1]);
        if (rest is not null) Assert.Equal(rest, parts[2]);
    }
}

/// <summary>Theme texts, the style bridge, stickers and free texts in the editor scene.</summary>
public sealed class TextAndStickerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own scene and
    /// Dispose ends it.
    /// </summary>
    readonly StoryScene _s = new();
    public void Dispose() => _s.Dispose();

    spawnManager Story => _s.Story;
    CustomTextManager Style => CustomTextManager.instance!;

    /// <summary>
    /// Called without arguments, Theme gives the loaded theme; called with a name, it gives the
    /// path of a bundle for Load. The lookup runs on each call, so a test must load a theme first.
    /// </summary>
    SdfText ThemeText(int i) => _s.Theme().port_editText[i].GetComponent<SdfText>()!;
    TextEffectHolder Holder(int i) => _s.Theme().port_editText[i].GetComponent<TextEffectHolder>()!;

    string StickerBundle(string name, Color hue) => StickerFixtures.Sticker(_s.E.Dir, name, hue);
    string TextBundle(string name) => StickerFixtures.Text(_s.E.Dir, name);

    SceneObject Area => Story.StickerSpawn!;

    void AddSticker(string path, string name)
    {
        // The bundle loads over later frames, so the child count is taken before the message and
        // the wait ends when it has grown. Two more frames then let the new frame settle before a
        // test reads it.
        int before = Area.ChildCount;
        MoveStickers.instance!.newStikerSpawn(name + "$" + path);
        _s.S.StepUntil(() => Area.ChildCount > before);
        _s.E.Step(2);
    }

    void AddText(string path, string wording)
    {
        int before = Area.ChildCount;
        // The wording goes last because it may contain "$" itself. The object name is the file
        // name without its extension, which matches how the bundle was written.
        MoveText.instance!.generateNewText(Path.GetFileNameWithoutExtension(path) + "$" + path + "$" + wording);
        // A logged load error also ends the wait, so that the next assertion fails showing the log
        // instead of the wait running on for a child that will not come.
        _s.S.StepUntil(() => Area.ChildCount > before || _s.S.Errors.Any(l => l.Contains("LoadBundle")));
        Assert.DoesNotContain(_s.S.Errors, l => l.Contains("LoadBundle"));
        _s.E.Step(2);
    }

    [Fact]
    public void A_theme_text_takes_the_whole_wording_and_its_size_is_recorded()
    {
        _s.Load(_s.Theme("texts"));
        Story.setNewText("0?What?Now");
        Assert.Equal("What?Now", ThemeText(0).Text);
        // The size the text ends up with after the change is copied to its holder, so the record
        // must equal the live value.
        Assert.Equal(ThemeText(0).CurrentFontSize, Holder(0).textChangeSize);
        Assert.Equal(new[] { "0", "What?Now" }, Story.textNoAndPath);

        Story.callAndroidForChangText("Old", "1");
        Assert.Equal(new object?[] { "Old", "1", "0" }, _s.S.Host.Calls.Last(c => c.Method == "openTextEditor").Args[1..]);

        // The theme has no text 9: the message is logged as an error and the wording already set
        // stays.
        Story.setNewText("9?Far");
        Assert.Equal("What?Now", ThemeText(0).Text);
        Assert.Contains(_s.S.Errors, l => l.Contains("not found text..."));
    }

    [Fact]
    public void Style_messages_act_on_the_theme_text_and_record_what_the_host_sent()
    {
        _s.Load(_s.Theme("styled"));
        // The flag is set before the messages because their indexes below mean texts of the theme,
        // not free texts in the sticker area.
        Story.isThemeText = true;
        _s.E.Step();
        // Only the first "?" separates the index; the second belongs to the value, which is a pair
        // of colours.
        Style.OnTextColorChange("0?#FF0000?#0000FF");
        Style.ShadowColor("0?#000000");
        Style.Shadowoffset("0?150");
        Style.ShadowSoftness("0?20");
        Style.TextTransparency("1?40");
        // Sent last on purpose: "wide" is no number, so both the dilate and the recorded "150"
        // from the earlier message must survive it.
        Style.Shadowoffset("0?wide");

        var t = ThemeText(0);
        var h = Holder(0);
        Assert.True(t.EnableVertexGradient);
        Assert.Equal(new VertexGradient(Color.Red, Color.Red, Color.Blue, Color.Blue), t.ColorGradient);
        Assert.Equal(0.5f, t.Material.GetFloat("_UnderlayDilate"), 4);
        Assert.Equal(0.2f, t.Material.GetFloat("_UnderlaySoftness"), 4);
        // The holder keeps the strings as the host sent them, not the converted values, and keeps
        // no trace of the rejected "wide".
        Assert.Equal(("#FF0000?#0000FF", "", "#000000", "150", "20"), (h.textColor, h.texturePath, h.shadowColor, h.shadowSize, h.shadowTransparency));
        Assert.Equal(0.4f, ThemeText(1).Color.A, 4);
        Assert.Equal("40", Holder(1).textTransparency);
        // theme texts share nothing: text 1 has no shadow
        Assert.False(ThemeText(1).Material.IsKeywordEnabled(TextStyle.UnderlayOn));

        Story.sendTextSetColorAndShadow(h.shadowSize, h.shadowTransparency, h.shadowColor, h.animspeed, h.textAnimationPath, h.textFontPath, h.textColor, h.texturePath, h.fontSliderValue);
        var data = _s.S.Host.Calls.Last(c => c.Method == "setTextData").Args;
        // The offset goes back halved, 150 as 75, while the transparency stays 20. The two colours
        // are sent as one string, just as they were received.
        Assert.Equal(new object?[] { 75, 20, "#000000", "1", "", "", "#FF0000?#0000FF", "" , 100 }, data[1..]);
    }

    [Fact]
    public void A_font_change_keeps_the_shadow_and_reuses_the_font_already_made()
    {
        _s.Load(_s.Theme("fonts"));
        Story.isThemeText = true;
        _s.E.Step();
        // The shadow is set before the font on purpose. It sits on the material made from the old
        // font, so changing the font must carry it over to the new material.
        Style.ShadowColor("0?#102030");
        Style.ShadowSoftness("0?30");
        // The test depends on this font being installed at this path on the machine that runs it.
        const string serif = "/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf";
        Style.ChangeTTF("0?" + serif);
        var first = ThemeText(0).Font;
        Assert.Equal("DejaVuSerif-Bold", first!.Name);
        var m = ThemeText(0).Material;
        Assert.True(m.IsKeywordEnabled(TextStyle.UnderlayOn));
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), m.GetColor("_UnderlayColor"));
        Assert.Equal(0.3f, m.GetFloat("_UnderlaySoftness"), 4);
        // The font is shared between texts, so its own material must stay without the shadow that
        // text 0 carries.
        Assert.False(first.Material.IsKeywordEnabled(TextStyle.UnderlayOn));
        Style.ChangeTTF("1?" + serif);
        // The second request for the same path must return the very object made for the first, not
        // an equal copy.
        Assert.Same(first, ThemeText(1).Font);
        Assert.Equal(serif, Holder(1).textFontPath);
    }

    [Fact]
    public void Stickers_list_in_frame_order_and_a_delete_keeps_the_others_in_order()
    {
        _s.Load(_s.Theme("stickers"));
        var a = StickerBundle("a", Color.Red);
        var b = StickerBundle("b", Color.Green);
        var c = StickerBundle("c", Color.Blue);
        AddSticker(a, "a");
        AddSticker(b, "b");
        AddSticker(c, "c");
        Assert.Equal(3, Area.ChildCount);
        Assert.Equal(new[] { "a$" + a, "b$" + b, "c$" + c }, _s.Session.stickerPath);
        // The bundle is closed again once its content stands in the scene.
        Assert.Equal(0, TemplateBundle.OpenCount(a));
        var second = Area.GetChild(1).GetComponent<StickButtonClick>()!;
        // The contents are held by reference before the delete, because the indexes shift
        // afterwards: what was at 2 is then at 1.
        var contentOf0 = _s.Session.stickerTextObj[0];
        var contentOf2 = _s.Session.stickerTextObj[2];
        second.DeleteSticker();
        Assert.Equal(2, Area.ChildCount);
        Assert.Equal(new[] { "a$" + a, "c$" + c }, _s.Session.stickerPath);
        // Paths and contents are parallel lists in the order of the frames, so a delete has to
        // take the same index out of both, or later frames would be paired with the wrong entry.
        Assert.Equal(new[] { contentOf0, contentOf2 }, _s.Session.stickerTextObj);
    }

    [Fact]
    public void A_missing_or_wrong_bundle_adds_nothing_and_leaves_nothing_open()
    {
        _s.Load(_s.Theme("broken"));
        var text = TextBundle("words");
        // Three ways to fail: a file that does not exist, a bundle that holds a text instead of a
        // sticker, and a message with no "$" to split at.
        MoveStickers.instance!.newStikerSpawn("x$" + Path.Combine(_s.E.Dir, "gone.fbundle"));
        MoveStickers.instance!.newStikerSpawn("words$" + text);
        MoveStickers.instance!.newStikerSpawn("no-dollar");
        // The failures arrive on later frames. Checking for an empty area before both errors are
        // logged would prove nothing.
        _s.S.StepUntil(() => _s.S.Errors.Any(l => l.Contains("LoadBundle ex : ")) && _s.S.Errors.Any(l => l.Contains("exx")));
        _s.E.Step(2);
        Assert.Equal(0, Area.ChildCount);
        Assert.Empty(_s.Session.stickerPath);
        // This bundle did open before it was turned down, so the failing path has to close it too.
        Assert.Equal(0, TemplateBundle.OpenCount(text));
        Assert.Contains(_s.S.Errors, l => l.Contains("not a sticker"));
    }

    [Fact]
    public void A_press_while_another_frame_is_held_is_ignored()
    {
        _s.Load(_s.Theme("press"));
        var a = StickerBundle("pa", Color.Red);
        // Loading the same bundle twice is allowed and gives two independent frames.
        AddSticker(a, "pa");
        AddSticker(a, "pa");
        var first = Area.GetChild(0).GetComponent<StickButtonClick>()!;
        var second = Area.GetChild(1).GetComponent<StickButtonClick>()!;
        first.OnPointerDown(new PointerEventData());
        second.OnPointerDown(new PointerEventData());
        Assert.True(first.click);
        Assert.False(second.click);
        // The number is 50 plus the frame's place in the area: 50 for the first frame, 51 for the
        // second.
        Assert.Equal(50, Story.tempDragNo);
        // the ignored press's release does not free the held frame
        second.OnPointerUp(new PointerEventData());
        Assert.True(Story.textPress);
        // Only the release of the frame that holds the press frees it, after which the second
        // frame can be taken.
        first.OnPointerUp(new PointerEventData());
        second.OnPointerDown(new PointerEventData());
        Assert.True(second.click);
        Assert.Equal(51, Story.tempDragNo);
        // Selecting one frame hides the border of the frame selected before it.
        Assert.False(first.borderParent!.ActiveSelf);
        Assert.True(second.borderParent!.ActiveSelf);
    }

    [Fact]
    public void A_free_text_opens_the_host_editor_and_outline_messages_reach_only_free_texts()
    {
        _s.Load(_s.Theme("free"));
        var words = TextBundle("words");
        var sticker = StickerBundle("st", Color.Red);
        AddSticker(sticker, "st");
        // The sticker came first, so this text has index 1. Its wording contains a "$" to show
        // that the message is split with a limit.
        AddText(words, "Hi $ there");
        var frame = Area.GetChild(1).GetComponent<TextButtonClick>()!;
        Assert.Equal("Hi $ there", frame.TextComponent!.Text);
        // The session entry holds name and path only; the wording is not part of it.
        Assert.Equal("words$" + words, _s.Session.stickerPath[1]);
        var open = _s.S.Host.Calls.Last(c => c.Method == "openEditTextEditor");
        Assert.Equal(new object?[] { "1", "1" }, open.Args[^2..]);
        Assert.Contains("Hi $ there", (string)open.Args[^3]!);
        var data = _s.S.Host.Calls.Last(c => c.Method == "setTextData").Args;
        // A new text has no style yet, so the host gets zeros for the shadow and the starting
        // values "1" and 100.
        Assert.Equal(new object?[] { 0, 0, "", "1", null, null, "", null, 100 }, data[1..]);
        Assert.Equal(1, MoveText.instance!.textSelectedIndex);

        // The outline messages carry no index and go to the text at textSelectedIndex, here 1.
        // Size 20 becomes a width of 0.2.
        Style.OutlineSize("20");
        Assert.Equal(0.2f, frame.TextComponent.Material.GetFloat("_OutlineWidth"), 4);
        // This message does carry an index: text 1 gets speed "2".
        Style.AnimationSpeed("1?2");
        Assert.Equal("2", frame.animspeed);

        frame.DeleteSticker();
        Assert.Equal(0, MoveText.instance.textSelectedIndex);
        // index 0 is the sticker now: the outline changes nothing and throws nothing
        Style.OutlineColor("#00FF00");
        Style.OutlineSize("50");
        Assert.Single(_s.Session.stickerPath);
    }

    /// <summary>
    /// Builds the objects outside the world, since they serve only to be saved. The animator sits
    /// on a child of the root, and the layer starts in the state "fade", which plays the clip of
    /// the same name. With group set, the child also gets a CanvasGroup.
    /// </summary>
    string AnimationBundle(string name, bool group)
    {
        var path = Path.Combine(_s.E.Dir, name + ".fbundle");
        var root = new SceneObject(name, rect: true, inWorld: false);
        var child = new SceneObject("Anim", rect: true, parent: root, inWorld: false);
        var clip = new AnimationClip("fade", 1, loop: true);
        var c = new AnimatorController(name);
        c.Clips.Add(clip);
        c.Layers.Add(new AnimatorLayer("Base", "fade").AddState(new AnimatorState("fade", "fade")));
        child.AddComponent<Animator>(a => a.Controller = c);
        if (group) child.AddComponent<CanvasGroup>();
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }

    [Fact]
    public void A_letter_animation_from_a_bundle_goes_on_a_free_text_and_comes_off_again()
    {
        _s.Load(_s.Theme("anim"));
        AddText(TextBundle("words"), "Hi");
        var frame = Area.GetChild(0).GetComponent<TextButtonClick>()!;
        var text = frame.TextComponent!.SceneObject;
        // A position away from zero is set first, so that the reset done when the animation goes
        // on can be seen.
        text.Transform.LocalPosition = new Vector3(5, 6, 0);
        var path = AnimationBundle("fade", group: false);
        Story.isThemeText = false;
        Story.textAnimationChange("fade$" + path + "$0");
        _s.S.StepUntil(() => frame.AOC is not null || _s.S.Errors.Any(l => l.Contains("LoadBundle")));
        // The trailing "$0" is the number of the text and is dropped from the recorded path.
        Assert.Equal("fade$" + path, frame.textAnimationPath);
        Assert.False(frame.isCanvasGroupOn);
        // The bundle's animated object has no CanvasGroup, so the text's own is switched off
        // instead of being driven by the animation.
        Assert.False(text.GetComponent<CanvasGroup>()!.Enabled);
        Assert.Same(frame.AOC, text.GetComponent<Animator>()!.Controller);
        Assert.True(text.GetComponent<Animator>()!.Enabled);
        Assert.Equal(Vector3.Zero, text.Transform.LocalPosition);
        Assert.Equal(0, TemplateBundle.OpenCount(path));

        Story.defaultTextAnimation("0");
        Assert.Equal("", frame.textAnimationPath);
        Assert.Null(frame.AOC);
        // Taking the animation off disables the Animator and clears the record; the component
        // itself stays on the text.
        Assert.False(text.GetComponent<Animator>()!.Enabled);

        // a missing object leaves the text as it is and nothing open
        Story.textAnimationChange("nothing$" + path + "$0");
        _s.S.StepUntil(() => _s.S.Errors.Any(l => l.Contains("LoadBundle ex : ")));
        Assert.Equal("", frame.textAnimationPath);
        Assert.Equal(0, TemplateBundle.OpenCount(path));
    }

    [Fact]
    public void A_look_change_fits_the_frame_to_the_scaled_text()
    {
        _s.Load(_s.Theme("look"));
        AddText(TextBundle("words"), "Hi");
        var frame = Area.GetChild(0).GetComponent<TextButtonClick>()!;
        var text = frame.TextComponent!.SceneObject;
        text.RectTransform!.SetSize(new Vector2(200, 50));
        frame.animatedText!.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        Story.StartRoutine(Story.textBorderExpand(frame.SceneObject, text));
        _s.E.Step(3);
        // The text of 200 by 50 at scale 1.5 measures 300 by 75, and the frame adds 40 to the
        // width and 20 to the height, giving 340 by 95.
        Assert.Equal(new Vector2(340, 95), frame.SceneObject.RectTransform!.Rect.Size);
    }

    [Fact]
    public void A_new_editor_scene_empties_the_sticker_lists_of_the_last()
    {
        // The session lists can hold entries from an earlier scene. Adding MoveStickers must clear
        // both, or new frames would not line up with their indexes.
        _s.Session.stickerPath.Add("dead$frame");
        _s.Session.stickerTextObj.Add(new SceneObject("dead"));
        new SceneObject("again").AddComponent<MoveStickers>();
        Assert.Empty(_s.Session.stickerPath);
        Assert.Empty(_s.Session.stickerTextObj);
    }
}
