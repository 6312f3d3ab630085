/*
 * Follows the style records of a saved story into the objects the render scene makes from them.
 * The first test fills the session's picture, text and sticker lists, loads the scene, waits for
 * timeAmount, and then reads text materials and the children of SrickerArea. The second needs no
 * render scene: it calls StickerRecords.Freeze on an animator built by hand.
 */
using System.Numerics;
using Fenwa.Core.scenes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests.story;

/// <summary>The render scene puts the saved theme texts, stickers and free texts back with their style.</summary>
public sealed class RenderTextTests : IDisposable
{
    readonly StoryScene _s = new();
    ShowToast Session => _s.Session;

    public RenderTextTests() => SceneCatalog.RegisterAll(_s.S.World);
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Texts_take_their_record_with_the_render_shadow_meaning_and_stickers_stand_in_order()
    {
        _s.Load(_s.Theme("RT", slots: 2));
        var story = _s.Story;
        // The theme has two slots, so the picture, position and rotation lists get two entries
        // each, although the test looks only at texts and stickers.
        story.userSetTextureList = new List<Texture2D?> { Texture2D.Solid(4, 4, Color.Red), Texture2D.Solid(4, 4, Color.Green) };
        Session.gridImagePos = Enumerable.Range(0, 2).Select(_ => new GridThemeImage { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), localScale = Vector3.One }).ToList();
        Session.imageRotate = new List<bool> { false, false };
        // Records go to the theme's texts by index. The second one holds a transparency that is no
        // number, which must not keep its text or its shadow colour from being applied.
        Session.gridText = new List<GridThemeText>
        {
            new() { userSetText = "What?Now", textColor = "#00FF00", shadowSize = "30", shadowTransparency = "75", animspeed = "1.5" },
            new() { userSetText = "Two", textTransparency = "bad", shadowColor = "#000000" },
        };
        var words = StickerFixtures.Text(_s.E.Dir, "words");
        // A stickerPath is a name, a $ and the path of the bundle. The first bundle does not
        // exist, so it is passed over, and the other two must stand in SrickerArea in list order.
        Session.gridSticker = new List<GridThemeSticker>
        {
            new() { stickerPath = "gone$" + Path.Combine(_s.E.Dir, "gone.fbundle") },
            new() { stickerPath = "a$" + StickerFixtures.Sticker(_s.E.Dir, "a", Color.Blue), localScale = Vector3.One },
            new() { stickerPath = "words$" + words, isTxt = true, setText = "Hi", localScale = Vector3.One, shadowSize = "30", shadowTransparency = "0" },
        };
        Session.isSaveImage = false;
        _s.S.World.Scenes.Load(SceneCatalog.CardSlideSceneNew);
        _s.S.StepUntil(() => EngineObject.Exists(ThemeGenerate.instance) && ThemeGenerate.instance!.timeAmount > 0);

        var m = ThemeGenerate.instance!.newSpawn!.GetComponent<ImageManager>()!;
        var t0 = m.port_editText[0].GetComponent<SdfText>()!;
        Assert.Equal("What?Now", t0.Text);
        Assert.Equal(new Color(0, 1, 0, 1), t0.Color);
        // A shadowSize of 30 is divided by 100 to give the softness 0.3.
        Assert.Equal(0.3f, t0.Material.GetFloat("_UnderlaySoftness"), 4);
        // The dilate runs from -1 upwards: a shadowTransparency of 75 gives 75 / 50 - 1 = 0.5, and
        // the text sticker's 0 gives -1 further down.
        Assert.Equal(0.5f, t0.Material.GetFloat("_UnderlayDilate"), 4);
        Assert.Equal("1.5", m.port_editText[0].GetComponent<TextEffectHolder>()!.animspeed);
        var t1 = m.port_editText[1].GetComponent<SdfText>()!;
        Assert.Equal("Two", t1.Text);
        Assert.Equal(Color.Black, t1.Material.GetColor("_UnderlayColor"));

        var area = _s.S.World.Find("SrickerArea")!;
        Assert.Equal(2, area.ChildCount);
        Assert.NotNull(area.GetChild(0).GetComponent<StickerData>());
        // The text of a text sticker sits one level down, on the first child of the sticker's
        // object.
        var free = area.GetChild(1).GetChild(0).GetComponent<SdfText>()!;
        Assert.Equal("Hi", free.Text);
        Assert.Equal(-1f, free.Material.GetFloat("_UnderlayDilate"), 4);
    }

    [Fact]
    public void A_still_freezes_a_sticker_on_the_last_frame_of_its_first_clip()
    {
        var o = new SceneObject("S", rect: true);
        var clip = new AnimationClip("spin", 2, loop: true);
        var c = new AnimatorController("spin");
        c.Clips.Add(clip);
        c.Layers.Add(new AnimatorLayer("Base", "spin").AddState(new AnimatorState("spin", "spin")));
        var a = o.AddComponent<Animator>(x => x.Controller = c);
        o.AddComponent<StickerData>(d => d._Animator = a);
        // One step lets the animator enter its state before Freeze acts on it.
        _s.E.Step();
        StickerRecords.Freeze(o);
        _s.E.Step(3);
        Assert.Equal(0, a.Speed);
        // Time 1 is the end of the clip, 2 s of 2 s. Three frames have passed since Freeze and the
        // clip loops, so an animator that still ran would have moved on.
        Assert.Equal(1f, a.GetCurrentState(0).NormalizedTime, 3);
    }
}
