/*
 * Builds a UI canvas with one row of SdfText for each text feature and returns its root object.
 * The local function Line makes a row with the shared layout and hands the text back, so the code
 * after each call sets only what that row shows off. All rows share one captured counter, so the
 * order of the calls is the order down the screen.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.TestScenes;

/// <summary>The engine test scene's texts: one line per effect of the distance-field text, top to bottom.</summary>
public static class EngineTestTexts
{
    public const string CanvasObject = "EngineTestTexts";
    const float RowHeight = 64;
    const float Top = 24;

    public static SceneObject Build()
    {
        var root = SceneObject.CreateUI(CanvasObject);
        var canvas = root.AddComponent<Canvas>();
        // EngineTestVisuals sets no order on its own canvas; this one is raised explicitly so the
        // two do not rely on creation order.
        canvas.SortingOrder = 10;
        root.AddComponent<CanvasScaler>();

        int row = 0;
        SdfText Line(string name, string wording)
        {
            var o = SceneObject.CreateUI(name, root);
            var rt = o.RectTransform!;
            // The anchors span the parent's top edge, so the width in SizeDelta is relative to the
            // parent: -40 with a centred pivot leaves 20 free on each side.
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(-40, RowHeight);
            // The counter steps after use: the first row sits at -24, the second at -88, the third
            // at -152.
            rt.AnchoredPosition = new Vector2(0, -(Top + row++ * RowHeight));
            var t = o.AddComponent<SdfText>();
            t.Text = wording;
            t.FontSize = 44;
            t.Alignment = TextAlignment.MiddleLeft;
            t.RaycastTarget = false;
            return t;
        }

        Line("Plain", "Plain distance-field text");

        var outlined = Line("Outline", "Outlined letters");
        outlined.Material.SetColor("_OutlineColor", new Color(0.9f, 0.1f, 0.1f));
        outlined.Material.SetFloat("_OutlineWidth", 0.35f);

        var shadow = Line("Shadow", "Soft underlay shadow");
        var sm = shadow.Material;
        sm.EnableKeyword("UNDERLAY_ON");
        sm.SetColor("_UnderlayColor", new Color(0, 0, 0, 0.85f));
        sm.SetFloat("_UnderlayOffsetX", 1);
        sm.SetFloat("_UnderlayOffsetY", -1);
        sm.SetFloat("_UnderlaySoftness", 0.5f);

        var glow = Line("Glow", "Glowing text");
        var gm = glow.Material;
        gm.EnableKeyword("GLOW_ON");
        gm.SetColor("_GlowColor", new Color(0.2f, 0.9f, 1f, 0.9f));
        gm.SetFloat("_GlowOuter", 0.8f);
        gm.SetFloat("_GlowInner", 0.1f);
        gm.SetFloat("_GlowPower", 1f);

        var gradient = Line("Gradient", "Four-corner gradient");
        gradient.EnableVertexGradient = true;
        var top = new Color(1f, 0.85f, 0.2f);
        var bottom = new Color(0.9f, 0.2f, 0.7f);
        gradient.ColorGradient = new VertexGradient(top, top, bottom, bottom);

        Line("Cyrillic", "Съешь ещё этих булок, Ёё");
        // This row only proves its point while the font has no glyph for U+4E00.
        Line("Missing", "Missing glyph: \u4E00 boxed");

        var styled = Line("Styled", "Bold italic underlined, auto-sized to fit this line");
        styled.FontStyle = FontStyles.Bold | FontStyles.Italic | FontStyles.Underline;
        styled.EnableAutoSizing = true;
        styled.FontSizeMin = 10;
        styled.FontSizeMax = 44;
        // With wrapping off the long wording cannot break onto a second line, so the size has to
        // shrink between 44 and 10 to fit.
        styled.WordWrapping = false;

        var wave = Line("Wave", "Letters on a wave");
        wave.Color = new Color(0.6f, 1f, 0.6f);
        var anim = wave.AddComponent<LetterAnimation>();
        anim.Look = "wave";

        return root;
    }
}
