using System.Numerics;
using System.Reflection;
using AudioSynchronizer;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using SkiaSharp;

namespace Fenwa.Desktop.Content.PhotoTemplates;

/// <summary>The pictures and materials one photo template is built from (each template has its own, so its bundle holds only what it uses).</summary>
public sealed class PhotoTemplateAssets
{
    public Sprite White { get; } = PhotoArt.Whole(Art.White());
    public Sprite Vignette { get; } = PhotoArt.Whole(PhotoArt.Vignette());
    public Sprite Placeholder { get; } = PhotoArt.Whole(PhotoArt.Placeholder());
    public Sprite Glow { get; } = PhotoArt.Whole(Art.Glow(256));
    public Lazy<Sprite> WarmLeak { get; } = new(() => PhotoArt.Whole(PhotoArt.LightLeak("leak-warm", 11,
        new[] { new SKColor(255, 140, 40), new SKColor(255, 70, 90), new SKColor(255, 200, 90) })));
    public Lazy<Sprite> RoseLeak { get; } = new(() => PhotoArt.Whole(PhotoArt.LightLeak("leak-rose", 23,
        new[] { new SKColor(255, 80, 150), new SKColor(170, 90, 255), new SKColor(255, 160, 120) })));
    public Lazy<Sprite> Card { get; } = new(() => PhotoArt.Whole(PhotoArt.Card()));
    public Lazy<Sprite> Shadow { get; } = new(() => PhotoArt.Whole(PhotoArt.Shadow()));
    public Lazy<Sprite> Tape { get; } = new(() => PhotoArt.Whole(PhotoArt.Tape()));
    public Lazy<Sprite> Ring { get; } = new(() => PhotoArt.Whole(PhotoArt.Ring()));
    public Lazy<Sprite> Beam { get; } = new(() => PhotoArt.Whole(PhotoArt.Beam()));
    public Material Additive { get; } = new("default", BlendMode.Additive) { Name = "additive" };
    public Material Multiply { get; } = new("default", BlendMode.Multiply) { Name = "multiply" };
}

/// <summary>
/// Building blocks of the photo templates: UI boxes placed by anchors inside a frame (so a layout
/// holds at every render-target size), pictures, beat effects listed in the template's
/// descriptor, and animation curves.
/// </summary>
public static class PhotoTemplateKit
{
    /// <summary>The three frame sizes a template has a root for: root name and its frame in canvas units at the 720 tier.</summary>
    public static readonly (string Code, float Width, float Height)[] Frames = { ("0", 720, 1280), ("1", 720, 900), ("2", 720, 720) };

    /// <summary>A UI box filling the part of its parent between two anchor corners.</summary>
    public static SceneObject Box(string name, SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name, rect: true, parent: parent, inWorld: false);
        var rt = o.RectTransform!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return o;
    }

    public static SceneObject Fill(string name, SceneObject parent) => Box(name, parent, Vector2.Zero, Vector2.One);

    /// <summary>
    /// A box of <paramref name="w"/> × <paramref name="h"/> canvas units centred (<paramref name="cx"/>,
    /// <paramref name="cy"/>) from the middle of a frame of <paramref name="frameW"/> × <paramref name="frameH"/>,
    /// as anchors, so it keeps its place and proportions when the frame is drawn at another size.
    /// </summary>
    public static SceneObject Place(string name, SceneObject parent, float cx, float cy, float w, float h, float frameW, float frameH) =>
        Box(name, parent,
            new Vector2((frameW / 2 + cx - w / 2) / frameW, (frameH / 2 + cy - h / 2) / frameH),
            new Vector2((frameW / 2 + cx + w / 2) / frameW, (frameH / 2 + cy + h / 2) / frameH));

    public static Image Picture(SceneObject on, Sprite sprite, Color color, Material? material = null, bool crop = false) =>
        on.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = color;
            i.RaycastTarget = false;
            i.CropToFill = crop;
            if (material is not null) i.Material = material;
        });

    /// <summary>A photo element: covers its box at the photo's own aspect and shows the placeholder until a photo comes.</summary>
    public static Image PhotoElement(SceneObject on, PhotoTemplateAssets a, Color? tint = null) =>
        Picture(on, a.Placeholder, tint ?? Color.White, crop: true);

    /// <summary>
    /// A beat effect on <paramref name="on"/> as content sets them (one pulse a kick at the default
    /// threshold, following the user's beat setting), listed in the descriptor's list of its kind.
    /// </summary>
    public static T Effect<T>(Component descriptor, SceneObject on, Action<T> set) where T : SoundSyncer, new()
    {
        var fx = on.AddComponent<T>(e =>
        {
            e.Beats = 10;
            e.timeStep = SoundSyncer.ContentTimeStep;
            typeof(T).GetField("_IsAffectedToUserSetting", BindingFlags.Public | BindingFlags.Instance)?.SetValue(e, true);
            set(e);
        });
        var list = descriptor.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Single(f => f.FieldType == typeof(List<T>));
        ((List<T>)list.GetValue(descriptor)!).Add(fx);
        return fx;
    }

    /// <summary>The level sampler every template carries, so it pulses on its own too.</summary>
    public static void Sampler(SceneObject root) => root.AddComponent<Spectrolizer>(s => s.speed = Spectrolizer.ContentSpeed);

    public static CurveBinding Curve(string path, string component, string property, KeyInterpolation how, params (float Time, float Value)[] keys) =>
        new(path, component, property, AnimationCurve.Of(how, keys));

    public static CurveBinding Smooth(string path, string component, string property, params (float Time, float Value)[] keys) =>
        Curve(path, component, property, KeyInterpolation.Smooth, keys);

    public static CurveBinding Step(string path, string component, string property, params (float Time, float Value)[] keys) =>
        Curve(path, component, property, KeyInterpolation.Constant, keys);

    /// <summary>Both scale axes of a box along one smooth curve.</summary>
    public static IEnumerable<CurveBinding> Scale(string path, params (float Time, float Value)[] keys)
    {
        yield return Smooth(path, "Transform", "LocalScale.x", keys);
        yield return Smooth(path, "Transform", "LocalScale.y", keys);
    }

    public static void Rotate(SceneObject o, float degrees) => o.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
}
