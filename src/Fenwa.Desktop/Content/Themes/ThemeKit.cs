using System.Numerics;
using System.Reflection;
using AudioSynchronizer;
using Fenwa.Core.scenes;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Desktop.Content.Themes;

/// <summary>The shared pictures and materials of the sample themes, made once per build.</summary>
public sealed class ThemeAssets
{
    public Sprite Heart { get; } = Unit(Art.Heart());
    public Sprite Sparkle { get; } = Unit(Art.Sparkle());
    public Sprite Rays { get; } = Unit(Art.Rays());
    public Sprite Bokeh { get; } = Unit(Art.Bokeh());
    public Sprite Glow { get; } = Unit(Art.Glow());
    public Sprite Dot { get; } = Unit(Art.Dot());
    public Sprite Bar { get; } = Unit(Art.Bar());
    public Sprite White { get; } = Unit(Art.White());
    public Material Additive { get; } = new("default", BlendMode.Additive) { Name = "additive" };
    public Material Alpha { get; } = new("default", BlendMode.Alpha) { Name = "alpha" };

    /// <summary>A sprite one world unit wide.</summary>
    static Sprite Unit(Texture2D t) => new(t, pixelsPerUnit: t.Width) { Name = t.Name };
}

/// <summary>
/// One size root of a theme while it is built: the frame in world units (100 px a unit: 7.2 wide,
/// 12.8, 9 or 7.2 high), its camera, a text canvas the camera draws, and the theme's descriptor
/// whose lists the effects join.
/// </summary>
public sealed class ThemeFrame
{
    public ThemeFrame(SceneObject root, ParticleData data, ThemeAssets assets, float width, float height)
    {
        Root = root;
        Data = data;
        Assets = assets;
        Width = width;
        Height = height;
        Camera = Child("Camera", root, new Vector3(0, 0, -10)).AddComponent<Camera>(c =>
        {
            c.OrthographicSize = height / 2;
            c.CullingMask = 1 << SampleSceneBuilder.ParticleLayer;
            c.ClearFlags = CameraClearFlags.DepthOnly;
            c.Depth = 1;
        });
        data._Cameras.Add(Camera);
        TextCanvas = UI("TextCanvas", root);
        TextCanvas.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = Camera;
            c.PlaneDistance = 5;
        });
    }

    public SceneObject Root { get; }
    public ParticleData Data { get; }
    public ThemeAssets Assets { get; }
    public float Width { get; }
    public float Height { get; }
    public Camera Camera { get; }
    public SceneObject TextCanvas { get; }
    public float Top => Height / 2;
    public float Bottom => -Height / 2;
    /// <summary>Canvas units a world unit (the canvas is the frame in pixels).</summary>
    public const float PixelsPerUnit = 100;

    public static SceneObject Child(string name, SceneObject parent, Vector3 position = default)
    {
        var o = new SceneObject(name, parent: parent, inWorld: false) { Layer = SampleSceneBuilder.ParticleLayer };
        o.Transform.LocalPosition = position;
        return o;
    }

    public static SceneObject UI(string name, SceneObject parent)
    {
        var o = new SceneObject(name, rect: true, parent: parent, inWorld: false) { Layer = SampleSceneBuilder.ParticleLayer };
        return o;
    }

    public SceneObject Sprite(string name, SceneObject parent, Sprite sprite, Vector3 position, float size, Color color, bool additive = true, int order = 0)
    {
        var o = Child(name, parent, position);
        o.Transform.LocalScale = new Vector3(size, size, 1);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.Color = color;
            r.SharedMaterial = additive ? Assets.Additive : Assets.Alpha;
            r.SortingOrder = order;
        });
        return o;
    }

    public ParticleSystem Particles(string name, SceneObject parent, Vector3 position, Sprite sprite, bool additive, Action<ParticleSettings> set, int order = 0)
    {
        var o = Child(name, parent, position);
        return o.AddComponent<ParticleSystem>(p =>
        {
            var s = new ParticleSettings();
            set(s);
            p.Settings = s;
            p.Sprite = sprite;
            p.SharedMaterial = additive ? Assets.Additive : Assets.Alpha;
            p.SortingOrder = order;
        });
    }

    public Light2D Light(string name, SceneObject parent, Vector3 position, float radius, Color color, float intensity)
    {
        var o = Child(name, parent, position);
        return o.AddComponent<Light2D>(l => { l.Radius = radius; l.Color = color; l.Intensity = intensity; });
    }

    public LensFlare Flare(string name, SceneObject parent, Vector3 position, float size, Color color, float brightness)
    {
        var o = Child(name, parent, position);
        var flare = o.AddComponent<LensFlare>(f => { f.Size = size; f.Color = color; f.Brightness = brightness; });
        Data._LensFlares.Add(flare);
        return flare;
    }

    /// <summary>A text in the canvas, centred at (x, y) canvas units from the frame's centre, with a soft dark copy behind it.</summary>
    public (SdfText Face, SdfText Shadow) Title(string name, string text, Vector2 at, Vector2 size, float fontSize, VertexGradient colours)
    {
        var holder = UI(name, TextCanvas);
        holder.RectTransform!.SetSize(size);
        holder.RectTransform.AnchoredPosition = at;
        var shadowObject = UI("Shadow", holder);
        shadowObject.RectTransform!.Fill();
        shadowObject.RectTransform.AnchoredPosition = new Vector2(3, -4);
        var shadow = shadowObject.AddComponent<SdfText>(t => Style(t, text, fontSize, new VertexGradient(new Color(0.05f, 0, 0.08f, 0.55f))));
        var faceObject = UI("Face", holder);
        faceObject.RectTransform!.Fill();
        var face = faceObject.AddComponent<SdfText>(t => Style(t, text, fontSize, colours));
        return (face, shadow);
    }

    static void Style(SdfText t, string text, float size, VertexGradient colours)
    {
        t.Text = text;
        t.FontSize = size;
        t.EnableAutoSizing = true;
        t.FontSizeMin = size * 0.5f;
        t.FontSizeMax = size;
        t.FontStyle = FontStyles.Bold;
        t.Alignment = TextAlignment.MiddleCenter;
        t.EnableVertexGradient = true;
        t.ColorGradient = colours;
        t.RaycastTarget = false;
    }

    /// <summary>An image in the canvas: size in canvas units, centred at (x, y) from the frame's centre.</summary>
    public Image Image(string name, SceneObject parent, Sprite sprite, Vector2 at, Vector2 size, Color color)
    {
        var o = UI(name, parent);
        o.RectTransform!.SetSize(size);
        o.RectTransform.AnchoredPosition = at;
        return o.AddComponent<Image>(i => { i.Sprite = sprite; i.Color = color; i.RaycastTarget = false; });
    }

    /// <summary>
    /// A beat effect on <paramref name="on"/>, set up as content sets them (one pulse a kick at the
    /// default threshold), listed in the theme's descriptor; <paramref name="followsUser"/> lets the
    /// user's beat setting reach it.
    /// </summary>
    public T Effect<T>(SceneObject on, Action<T> set, bool followsUser = true) where T : SoundSyncer, new()
    {
        var fx = on.AddComponent<T>(e =>
        {
            e.Beats = 10;
            e.timeStep = SoundSyncer.ContentTimeStep;
            typeof(T).GetField("_IsAffectedToUserSetting", BindingFlags.Public | BindingFlags.Instance)?.SetValue(e, followsUser);
            set(e);
        });
        var list = typeof(SynchronizablePlugins).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Single(f => f.FieldType == typeof(List<T>));
        ((List<T>)list.GetValue(Data._SynchronizablePlugins)!).Add(fx);
        return fx;
    }

    /// <summary>An add-in that makes its effect when the theme runs, pointing at this theme's descriptor.</summary>
    public T AddIn<T>(SceneObject on, Action<T> set) where T : AddInSynchronizer, new() =>
        on.AddComponent<T>(a =>
        {
            typeof(T).GetField("_TemplateData", BindingFlags.Public | BindingFlags.Instance)?.SetValue(a, Data);
            set(a);
        });

    /// <summary>A gradient over a particle's life: fades in, holds, fades out.</summary>
    public static ColorGradient FadeInOut(float inEnd = 0.15f, float outStart = 0.75f) => new(
        new GradientKey(0, new Color(1, 1, 1, 0)),
        new GradientKey(inEnd, Color.White),
        new GradientKey(outStart, Color.White),
        new GradientKey(1, new Color(1, 1, 1, 0)));
}
