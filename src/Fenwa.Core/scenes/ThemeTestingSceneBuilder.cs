/*
 * Builds a scene for driving the story editor by hand. Build lays down the session objects and the
 * music player, then the editor canvas with its preview layout, and last the slot strip and the
 * test panel. Panel stacks six rows of keys and ties each click to a TestingTheme method, to a
 * scene load or, through Story, to the live spawnManager. One Random serves both the story editor
 * and the panel. TestFiles and Seed are read while Build runs, so they have to be set before it.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// "ThemeTestingScene": the story editor as "SampleScene" lays it out, the developer's numbered
/// slot buttons beside the preview ("imageSetContent") and the test panel under it, whose buttons
/// send the story editor the messages the host would, with the test folder's files. The missing
/// test files are copied into the test folder when the scene is built.
/// </summary>
public static class ThemeTestingSceneBuilder
{
    /// <summary>Where the test folder's files come from; set by the program (the desktop: its built content).</summary>
    public static string? TestFiles { get; set; }

    /// <summary>Seed of the panel's draws; null draws differently each run.</summary>
    public static int? Seed { get; set; }

    /// <summary>The theme the name field starts with.</summary>
    public const string DefaultTheme = "story-single";

    /// <summary>The letter animations the test folder's anim/ holds.</summary>
    public static readonly string[] Effects = { "anim-fade", "anim-slide", "anim-letter-pop" };

    /// <summary>
    /// Five cells of 144 fill the 720 width the preview layout is made for, and six rows of 54 make
    /// a panel 324 high. A cell gives up Gap in width and height, half of it on each side.
    /// </summary>
    const float CellWidth = 144, CellHeight = 54, Gap = 6;
    /// <summary>The panel sits above the editor's tool bar and timeline (their 100 px at the bottom).</summary>
    const float PanelBottom = 100;

    public static void Build()
    {
        SessionScene.AddSessionObjects();
        SessionScene.AddMusicPlayer();
        TestFolder.CopyMissing(TestFiles);

        var editor = SceneObject.CreateUI("EditorCanvas");
        var canvas = editor.AddComponent<Canvas>(c => c.SortingOrder = 0);
        editor.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 1);
        var story = StoryEditorObjects.Add(editor);
        StickerFrameTemplates.Add(editor, story);
        // This throws unless the canvas already holds "ThemeSpawnParent", so it has to follow the
        // step that adds the story editor's objects.
        StoryPreviewLayout.Add(editor, canvas, story);
        SampleSceneBuilder.StoryReplayButton(editor, story);

        // The same Random goes to the story editor here and to the panel below, so a fixed Seed
        // repeats a run only when both draw in the same order.
        var draws = Seed is { } seed ? new Random(seed) : new Random();
        story.testRandom = draws;
        story.imageSetPrefeb = SlotButtonTemplate();
        var strip = SceneObject.CreateUI("imageSetContent", editor);
        var rt = strip.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(120, 780);
        // Measured from the top left corner: 84 + 6 puts the strip's top 90 below the screen's
        // top, just under the editor's top buttons.
        rt.AnchoredPosition = new Vector2(12, -StoryPreviewLayout.TopBand - 6);
        strip.AddComponent<ColumnLayout>();

        Panel(editor, draws);
    }

    /// <summary>A numbered slot button: its first child shows the number.</summary>
    static SceneObject SlotButtonTemplate()
    {
        var button = new SceneObject("imageSetPrefeb", rect: true, inWorld: false);
        button.RectTransform!.SetSize(new Vector2(96, 64));
        button.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.45f, 0.85f, 0.9f));
        button.AddComponent<Button>();
        var number = new SceneObject("Number", rect: true, parent: button, inWorld: false);
        number.RectTransform!.Fill();
        number.AddComponent<Text>(t =>
        {
            t.FontSize = 30;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = Color.White;
            // The number covers the whole button, so it must not take the clicks meant for the
            // button.
            t.RaycastTarget = false;
        });
        return button;
    }

    static void Panel(SceneObject editor, Random draws)
    {
        var panel = SceneObject.CreateUI("TestingPanel", editor);
        var prt = panel.RectTransform!;
        prt.AnchorMin = new Vector2(0, 0);
        prt.AnchorMax = new Vector2(1, 0);
        prt.Pivot = new Vector2(0.5f, 0);
        // The anchors already span the full width, so the width adds 0. The height of 6 × 54 = 324
        // makes the panel reach from 100 to 424 above the bottom edge.
        prt.SizeDelta = new Vector2(0, 6 * CellHeight);
        prt.AnchoredPosition = new Vector2(0, PanelBottom);

        // Row 0 holds the name field and the control keys; rows 1 to 5 carry the names of the
        // TestingTheme fields they are assigned to below. A different row count also needs a
        // different panel height above.
        var rows = Enumerable.Range(0, 6).Select(r => Row(r == 0 ? "Controls" : "HideObj" + r, panel, r)).ToArray();
        var input = NameField(rows[0]);
        // Added after the name field, which it refers to, and before the keys, whose clicks are
        // bound to this instance.
        var t = panel.AddComponent<TestingTheme>(x =>
        {
            x.inpFild = input;
            x.effectList = Effects.ToList();
            x.random = draws;
        });
        // Column 2 is the first free one, as the name field covers columns 0 and 1. The key is
        // kept because it also becomes HideObj6, a single key where the other five are whole rows.
        var done = Key(rows[0], "done", "done", 2, t.done);
        Key(rows[0], "Hide", "hide", 3, t.Hide);
        Key(rows[0], "Back", "back", 4, () => World.Current.Scenes.Load(SceneCatalog.SampleScene));
        t.HideObj1 = rows[1];
        t.HideObj2 = rows[2];
        t.HideObj3 = rows[3];
        t.HideObj4 = rows[4];
        t.HideObj5 = rows[5];
        t.HideObj6 = done;

        Keys(rows[1], ("AniPort", "ani port", t.AniPort), ("AniSqr", "ani sqr", t.AniSqr), ("SinPort", "sin port", t.SinPort),
            ("SinSqr", "sin sqr", t.SinSqr), ("SpedPort", "sped port", t.SpedPort));
        Keys(rows[2], ("SpedSqr", "sped sqr", t.SpedSqr), ("setMultiImg", "photos", t.setMultiImg), ("setMultiVideo", "videos", t.setMultiVideo),
            ("Mix", "mix", t.Mix), ("bgImageSet", "bg image", t.bgImageSet));
        Keys(rows[3], ("bgVideoSet", "bg video", t.bgVideoSet), ("font", "font", t.font), ("texture", "texture", t.texture),
            ("fontColorChange", "colour", t.fontColorChange), ("fontGradiantChange", "gradient", t.fontGradiantChange));
        // A click takes no argument, so the two gotoTextSecond keys fix theirs at 0 and 1 in a
        // lambda.
        Keys(rows[4], ("shadowColorChange", "shadow", t.shadowColorChange), ("textAnimation", "text anim", t.textAnimation),
            ("defTextAnim", "anim off", t.defTextAnim), ("gotoTextSecond0", "text 0", () => t.gotoTextSecond(0)), ("gotoTextSecond1", "text 1", () => t.gotoTextSecond(1)));
        Keys(rows[5], ("animatedTheme", "sample ani", Story(s => s.animatedTheme())), ("singleViewTheme", "sample sin", Story(s => s.singleViewTheme())),
            ("tempProcess", "stickers", Story(s => s.tempProcess())));
    }

    /// <summary>
    /// The instance is looked up at each press, not when the panel is built; with no live
    /// spawnManager the press does nothing.
    /// </summary>
    static Action Story(Action<spawnManager> act) => () =>
    {
        if (EngineObject.Exists(spawnManager.instance)) act(spawnManager.instance!);
    };

    /// <summary>
    /// Rows hang from the panel's top edge, so y runs negative: row 2 starts at -108, and row 5
    /// starts at -270 and ends at -324, the panel's bottom.
    /// </summary>
    static SceneObject Row(string name, SceneObject panel, int row)
    {
        var o = SceneObject.CreateUI(name, panel);
        var rt = o.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, CellHeight);
        rt.AnchoredPosition = new Vector2(0, -row * CellHeight);
        return o;
    }

    /// <summary>
    /// Column 4 with a span of 1 starts at 4 × 144 + 3 = 579 and is 138 wide, so it ends at 717; a
    /// span of 2 is 282 wide. Callers size their label from the returned transform, so the cell is
    /// placed before the label is made.
    /// </summary>
    static RectTransform Cell(SceneObject o, int column, int span)
    {
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(CellWidth * span - Gap, CellHeight - Gap);
        rt.AnchoredPosition = new Vector2(column * CellWidth + Gap / 2, 0);
        return rt;
    }

    static void Keys(SceneObject row, params (string Name, string Label, Action Click)[] keys)
    {
        // The place in the list is the column: a sixth key would start at 723, outside the 720
        // that five cells fill.
        for (int i = 0; i < keys.Length; i++) Key(row, keys[i].Name, keys[i].Label, i, keys[i].Click);
    }

    static SceneObject Key(SceneObject row, string name, string label, int column, Action click)
    {
        var o = SceneObject.CreateUI(name, row);
        var rt = Cell(o, column, 1);
        o.AddComponent<Image>(i => i.Color = new Color(0.14f, 0.18f, 0.26f, 0.92f));
        o.AddComponent<Button>().OnClick.AddListener(click);
        SceneParts.Label("Label", o, label, 20, Vector2.Zero, rt.SizeDelta);
        return o;
    }

    /// <summary>The theme name field, preset to the sample single-view theme.</summary>
    static InputField NameField(SceneObject row)
    {
        var o = SceneObject.CreateUI("inpFild", row);
        var rt = Cell(o, 0, 2);
        o.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.95f, 0.95f, 0.95f));
        var shown = SceneParts.Label("Text", o, DefaultTheme, 22, Vector2.Zero, rt.SizeDelta);
        shown.Color = new Color(0.1f, 0.1f, 0.1f, 1);
        // The label and the field get the same text, so the name shown and the name held agree
        // from the start.
        return o.AddComponent<InputField>(f =>
        {
            f.TextComponent = shown;
            f.Text = DefaultTheme;
        });
    }
}
