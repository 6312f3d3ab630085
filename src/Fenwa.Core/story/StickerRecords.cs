using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

/// <summary>
/// Stickers and free texts between the editor and the scenes that record them: the saved record
/// of each frame, and a record rebuilt from its bundle, placed and styled (export scene and story render).
/// </summary>
public static class StickerRecords
{
    /// <summary>One record per frame of the sticker area, in child order; entry i of <paramref name="paths"/> goes with child i.</summary>
    public static List<GridThemeSticker> Capture(SceneObject? area, IReadOnlyList<string> paths)
    {
        var list = new List<GridThemeSticker>();
        if (area is null || !EngineObject.Exists(area)) return list;
        for (int i = 0; i < area.ChildCount; i++)
        {
            var child = area.GetChild(i);
            var r = new GridThemeSticker { stickerPath = i < paths.Count ? paths[i] : "" };
            SceneObject? body;
            if (child.GetComponent<TextButtonClick>() is { } text)
            {
                body = text.animatedText;
                if (text.TextComponent is { } t)
                {
                    r.setText = t.Text;
                    r.proFont = t.Font;
                    r.proFontstyle = t.FontStyle;
                    r.textChangeSize = t.FontSize;
                    r.textLineSpace = t.LineSpacing;
                }
                r.AOC = text.AOC;
                r.isCanvasGroupOn = text.isCanvasGroupOn;
                (r.textColor, r.texturePath, r.textTransparency) = (text.textColor, text.texturePath, text.textTransparency);
                (r.shadowColor, r.shadowSize, r.shadowTransparency, r.animspeed) = (text.shadowColor, text.shadowSize, text.shadowTransparency, text.animspeed);
                r.isTxt = true;
            }
            else body = child.GetComponent<StickButtonClick>()?.animatedObject;
            if (body is not null && EngineObject.Exists(body))
            {
                r.Rotation = body.Transform.EulerAngles;
                r.localScale = body.Transform.LocalScale;
            }
            if (child.RectTransform is { } rt)
            {
                (r.anchorMin, r.anchorMax, r.anchoredPosition) = (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition);
                (r.offsetMin, r.offsetMax) = (rt.OffsetMin, rt.OffsetMax);
            }
            list.Add(r);
        }
        return list;
    }

    /// <summary>"name$bundle": the name, then the rest as the bundle path; null when there is no "$".</summary>
    public static (string Name, string Bundle)? Split(string? path)
    {
        var parts = (path ?? "").Split('$', 2);
        return parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0 ? (parts[0], parts[1]) : null;
    }

    /// <summary>
    /// Loads record <paramref name="r"/>'s object from its bundle and places it under
    /// <paramref name="area"/> with its text, font and style (each setting guarded alone; the
    /// placement always happens). A record that cannot be loaded is logged and skipped; the
    /// bundle is released on every path.
    /// </summary>
    public static IEnumerator<Wait?> Rebuild(GridThemeSticker r, SceneObject area, ShadowMapping mapping, bool still, Action<SceneObject>? placed = null)
    {
        if (Split(r.stickerPath) is not { } d)
        {
            Log.Error($"Saved sticker '{r.stickerPath}' is not name$bundle; it is left out");
            yield break;
        }
        Log.Info("LoadBundle -" + d.Bundle);
        var load = new BundleObjectLoad(d.Bundle, d.Name, r.isTxt ? "free text" : "sticker");
        yield return Wait.For(load.Run());
        if (!load.Succeeded)
        {
            Log.Error("LoadBundle ex : " + load.Error);
            yield break;
        }
        SceneObject? o = null;
        try
        {
            o = Instantiator.Instantiate(load.Template!, null);
            if (load.Template!.RectTransform is { } tr) o.RectTransform?.SetSize(tr.Rect.Size);
            o.SetParent(area, false);
        }
        catch (Exception ex)
        {
            Log.Error("exx " + ex.Message);
            if (o is not null && EngineObject.Exists(o)) EngineObject.DestroyNow(o);
            load.Bundle.Release(true);
            yield break;
        }
        load.Bundle.Release(false);
        Place(r, o, mapping, still);
        placed?.Invoke(o);
    }

    /// <summary>Puts a rebuilt object where the record says and styles a free text; a failing setting never skips the placement.</summary>
    public static void Place(GridThemeSticker r, SceneObject o, ShadowMapping mapping, bool still)
    {
        Guard("placement", () =>
        {
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalScale = r.localScale == Vector3.Zero ? Vector3.One : r.localScale;
            o.Transform.EulerAngles = r.Rotation;
            if (o.RectTransform is { } rt)
            {
                rt.AnchorMin = r.anchorMin;
                rt.AnchorMax = r.anchorMax;
                rt.OffsetMin = r.offsetMin;
                rt.OffsetMax = r.offsetMax;
            }
        });
        if (r.isTxt) Guard("text", () => StyleText(r, o, mapping));
        else if (still) Guard("still", () => Freeze(o));
        Guard("position", () => { if (o.RectTransform is { } rt) rt.AnchoredPosition = r.anchoredPosition; });
    }

    static void StyleText(GridThemeSticker r, SceneObject o, ShadowMapping mapping)
    {
        var textObject = o.ChildCount > 0 ? o.GetChild(0) : o;
        var t = textObject.GetComponent<SdfText>() ?? throw new InvalidOperationException($"{o.Name} has no text on its first child");
        t.Text = r.setText;
        if (r.proFont is not null) t.Font = r.proFont;
        t.FontStyle = r.proFontstyle;
        t.FontSizeMax = r.textChangeSize;
        t.LineSpacing = r.textLineSpace;
        var animator = textObject.GetComponent<Animator>();
        if (r.AOC is not null && animator is not null)
        {
            animator.Enabled = true;
            animator.Controller = r.AOC;
        }
        if (r.isCanvasGroupOn && textObject.GetComponent<CanvasGroup>() is { } g) g.Enabled = true;
        TextStyle.Apply(t, animator, new StyleStrings(r.textColor, r.texturePath, r.textTransparency, r.shadowColor, r.shadowSize, r.shadowTransparency, r.animspeed), mapping);
    }

    /// <summary>A still picture shows a sticker on the last frame of its first clip.</summary>
    public static void Freeze(SceneObject sticker)
    {
        var a = sticker.GetComponent<StickerData>()?._Animator;
        if (a?.Controller is not { Clips.Count: > 0 } c) return;
        a.Speed = 0;
        var state = c.Layers.Count > 0 ? c.Layers[0].States.FirstOrDefault(s => s.Clip == c.Clips[0].Name)?.Name ?? c.Clips[0].Name : c.Clips[0].Name;
        a.Play(state, 0, 1);
    }

    static void Guard(string what, Action step)
    {
        try { step(); }
        catch (Exception ex) { Log.Error($"exx {what}: {ex.Message}"); }
    }
}
