/*
 * Puts looks and letter animations loaded from bundles onto the editor's texts, and takes the
 * animations off again. A host message arrives as one "$"-separated string, is split and checked,
 * and starts a routine that waits for a BundleObjectLoad, instantiates the loaded template, copies
 * what it needs from the instance and then destroys it. Looks go to the free text selected in
 * MoveText, while animations go to a theme text or a free text, depending on the shared
 * isThemeText flag. Once loaded, the bundle is released whether the change succeeds or fails.
 */
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

public partial class spawnManager
{
    /// <summary>"name$bundle": the selected free text takes the look (font, colour, style, gradient) of a bundle text.</summary>
    [HostMessage]
    public void changeCustomTextFont(string temp)
    {
        if (string.IsNullOrEmpty(temp)) return;
        // The limit of 2 cuts at the first "$" only, so the bundle path may hold more of them:
        // "Bold$/x/a$b" gives "Bold" and "/x/a$b".
        var parts = temp.Split('$', 2);
        if (parts.Length < 2)
        {
            Log.Error($"changeCustomTextFont: '{temp}' is not name$bundle; nothing changes");
            return;
        }
        Log.Info($"changeCustomTextFont {parts[0]} {parts[1]}");
        StartRoutine(LoadTextFontAsset(parts[0], parts[1]));
    }

    IEnumerator<Wait?> LoadTextFontAsset(string name, string bundle)
    {
        Log.Info("LoadBundle -" + bundle);
        var load = new BundleObjectLoad(bundle, name, "text look");
        // The wait stays outside the try block below because C# forbids yield return inside a try
        // that has a catch. A failed load is therefore reported through Succeeded and ends the
        // routine before any text is touched.
        yield return Wait.For(load.Run());
        if (!load.Succeeded)
        {
            Log.Error("LoadBundle ex : " + load.Error);
            yield break;
        }
        spawnObject = load.Template;
        Log.Info("load bundle..." + name);
        SceneObject? look = null;
        try
        {
            look = Instantiator.Instantiate(load.Template!, null);
            var source = look.GetComponentInChildren<SdfText>(true) ?? throw new InvalidOperationException($"{name} has no text to take a look from");
            // Without a MoveText the first entry of the sticker area is meant. A missing area, an
            // index out of range or an entry that is no free text leaves frame null, and the throw
            // below sends it to the log.
            int index = Exists(MoveText.instance) ? MoveText.instance!.textSelectedIndex : 0;
            var area = StickerArea;
            var frame = Exists(area) && index >= 0 && index < area!.ChildCount ? area.GetChild(index).GetComponent<TextButtonClick>() : null;
            var target = frame?.TextComponent ?? throw new InvalidOperationException($"entry {index} is not a free text");
            // Every lookup that can fail is done by this point, so a bad name or selection leaves
            // the text exactly as it was.
            target.Color = source.Color;
            target.Font = source.Font;
            target.FontStyle = source.FontStyle;
            Log.Info("Font ttf :" + source.Font?.Name);
            target.EnableVertexGradient = source.EnableVertexGradient;
            // The gradient colours are copied only when the source uses them; otherwise the target
            // keeps its former ones, switched off.
            if (source.EnableVertexGradient) target.ColorGradient = source.ColorGradient;
            // A new font or style changes how much room the text takes, so its frame is refitted.
            // The routine gets the objects rather than the index, so a later change of selection
            // cannot redirect it.
            StartRoutine(textBorderExpand(frame!.SceneObject, target.SceneObject));
        }
        catch (Exception ex)
        {
            Log.Error("exx " + ex.Message);
        }
        finally
        {
            // the look's copy is only read; the bundle closes, keeping what the text now uses
            if (Exists(look)) DestroyNow(look);
            load.Bundle.Release(false);
        }
    }

    /// <summary>Fits a free text's frame to its text object after a look change (0.01 s of real time).</summary>
    public IEnumerator<Wait?> textBorderExpand(SceneObject frame, SceneObject textObject)
    {
        yield return Wait.RealSeconds(0.01);
        // Either object may have been deleted during the wait.
        if (!Exists(frame) || !Exists(textObject)) yield break;
        // The frame is measured against animatedText while that exists, and against the text
        // object itself otherwise.
        var scaled = frame.GetComponent<TextButtonClick>()?.animatedText;
        TextButtonClick.FitFrame(frame, textObject, Exists(scaled) ? scaled! : textObject);
    }

    /// <summary>"name$bundle$n": a letter animation from a bundle on theme text or free text n (its number read from the right).</summary>
    [HostMessage]
    public void textAnimationChange(string temp)
    {
        if (string.IsNullOrEmpty(temp)) return;
        if (SplitAnimation(temp) is not { } a)
        {
            Log.Error($"textAnimationChange: '{temp}' is not name$bundle$number; nothing changes");
            return;
        }
        StartRoutine(LoadBundleForTextAnimation(a.Name, a.Bundle, a.Number));
    }

    /// <summary>The name, the bundle path (which may hold "$"), and the text number read from the right.</summary>
    internal static (string Name, string Bundle, int Number)? SplitAnimation(string temp)
    {
        // The number is cut off from the right first, then the name from the left, so any "$" in
        // between stays in the path: "wave$/a$b/x$3" gives "wave", "/a$b/x" and 3.
        var parts = Fenwa.Engine.Text.Fields.FromRight(temp, '$', 2);
        var head = parts?[0].Split('$', 2);
        // "wave$3" yields null because no bundle is left once the number is gone. A negative
        // number does parse; the range checks in LoadBundleForTextAnimation reject it.
        if (parts is null || head is null || head.Length < 2 || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return null;
        return (head[0], head[1], n);
    }

    IEnumerator<Wait?> LoadBundleForTextAnimation(string name, string bundle, int n)
    {
        Log.Info("LoadBundle " + bundle);
        var load = new BundleObjectLoad(bundle, name, "text animation");
        yield return Wait.For(load.Run());
        if (!load.Succeeded)
        {
            Log.Error("LoadBundle ex : " + load.Error);
            yield break;
        }
        Log.Info("load bundle... if isThemeText check " + isThemeText);
        SceneObject? copy = null;
        try
        {
            copy = Instantiator.Instantiate(load.Template!, null);
            // The template must be a root whose first child carries the Animator. Whether that
            // child also has a CanvasGroup decides if the target's group is switched on.
            var first = copy.ChildCount > 0 ? copy.GetChild(0) : throw new InvalidOperationException($"{name} has no animated child");
            var controller = first.GetComponent<Animator>()?.Controller ?? throw new InvalidOperationException($"{name} has no animation");
            var aoc = new AnimatorOverrideController(controller);
            bool group = first.GetComponent<CanvasGroup>() is not null;
            SceneObject target;
            string speed;
            // The flag is read after the load, not when the message came in, so a switch during
            // the wait decides which kind of text n refers to.
            if (isThemeText)
            {
                var texts = ThemeTexts();
                if (n < 0 || n >= texts.Count) throw new ArgumentOutOfRangeException(nameof(n), $"the view has no theme text {n}");
                target = texts[n];
                var h = target.GetComponent<TextEffectHolder>() ?? throw new InvalidOperationException($"theme text {n} has no style record");
                // The style record and the animator further down share the same aoc instance; path
                // and group flag are kept beside it.
                h.textAnimationPath = name + "$" + bundle;
                h.AOC = aoc;
                h.isCanvasGroupOn = group;
                speed = h.animspeed;
            }
            else
            {
                Log.Info("TTF path :else ---");
                var area = StickerArea;
                var frame = Exists(area) && n >= 0 && n < area!.ChildCount ? area.GetChild(n).GetComponent<TextButtonClick>() : null;
                if (frame?.TextComponent is not { } t) throw new InvalidOperationException($"entry {n} is not a free text");
                frame.textAnimationPath = name + "$" + bundle;
                frame.AOC = aoc;
                frame.isCanvasGroupOn = group;
                Log.Info("TTF path :else --- end");
                target = t.SceneObject;
                speed = frame.animspeed;
            }
            // Clears any offset, scale or turn left by a previous animation, so the new one starts
            // from a neutral placement.
            ResetPlacement(target);
            // Existing components are reused because defaultTextAnimation only disables them,
            // which is also why the animator has to be enabled again here.
            var targetGroup = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
            targetGroup.Enabled = group;
            var animator = target.GetComponent<Animator>() ?? target.AddComponent<Animator>();
            animator.Controller = aoc;
            animator.Enabled = true;
            // A speed recorded earlier outlives the change of animation and is applied again once
            // the new controller is in place, for example as "3?1.5" for text 3.
            if (!string.IsNullOrEmpty(speed) && Exists(CustomTextManager.instance))
                CustomTextManager.instance!.AnimationSpeed(n.ToString(CultureInfo.InvariantCulture) + "?" + speed);
            Log.Info("textAnimationChange " + controller.Name);
            // the text now plays the bundle's clips: the bundle closes keeping them
            load.Bundle.Release(false);
        }
        catch (Exception ex)
        {
            Log.Error(" error " + ex.Message);
            load.Bundle.Release(true);
        }
        finally
        {
            if (Exists(copy)) DestroyNow(copy);
        }
    }

    /// <summary>Takes the letter animation off theme text or free text <paramref name="temp"/>.</summary>
    [HostMessage]
    public void defaultTextAnimation(string temp)
    {
        // Null, blank or non-numeric input is ignored without a log entry, and so is a number
        // outside the list.
        if (!int.TryParse(temp?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        SceneObject? target = null;
        if (isThemeText)
        {
            var texts = ThemeTexts();
            if (n < 0 || n >= texts.Count) return;
            target = texts[n];
            // A theme text without a style record still has its animator switched off below. The
            // record's animspeed stays, so the next textAnimationChange applies it again.
            if (target.GetComponent<TextEffectHolder>() is { } h)
            {
                h.textAnimationPath = "";
                h.AOC = null;
                h.isCanvasGroupOn = false;
            }
        }
        else
        {
            Log.Info("TTF path :else ---");
            var area = StickerArea;
            var frame = Exists(area) && n >= 0 && n < area!.ChildCount ? area.GetChild(n).GetComponent<TextButtonClick>() : null;
            if (frame?.TextComponent is not { } t) return;
            frame.AOC = null;
            frame.isCanvasGroupOn = false;
            frame.textAnimationPath = "";
            target = t.SceneObject;
        }
        // The animator goes off before the placement is reset, so that it does not write its own
        // values over the neutral ones.
        if (target.GetComponent<Animator>() is { } a) a.Enabled = false;
        if (target.GetComponent<CanvasGroup>() is { } g) g.Enabled = false;
        ResetPlacement(target);
    }

    static void ResetPlacement(SceneObject o)
    {
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalRotation = Quaternion.Identity;
    }
}
