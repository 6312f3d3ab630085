using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace AudioSynchronizer;

/// <summary>
/// Flashes a colour on every beat, picked at random from <see cref="beatColors"/> (white when
/// there are none), and glides back to <see cref="restColor"/> between beats.
///
/// Own mode drives the first of image, text, particle material ("_TintColor") and light on the
/// effect's object. List mode (<see cref="UseWithoutSelf"/>) drives the listed images, texts,
/// particle materials and lights: all return to rest together, but a beat fades them to its
/// colour one after another, so the return to rest waits until the last one has arrived.
/// </summary>
public class SynchronizeColor : SoundSyncer
{
    public const string TintColor = "_TintColor";

    public bool UseWithoutSelf;
    /// <summary>Kept with the template; the colour effect drives lights of either kind.</summary>
    public LightType _LigthType = LightType._2D;
    public Color[] beatColors = Array.Empty<Color>();
    public Color restColor = new(0, 0, 0, 0);
    [NonSerialized] public int m_randomIndx;
    [NonSerialized] public Image? m_img;
    /// <summary>The text (SDF or plain) on the effect's object.</summary>
    [NonSerialized] public Graphic? m_txt;
    [NonSerialized] public ParticleSystem? m_ParticleSystem;
    [NonSerialized] public Material? m_ParticleMaterial;
    [NonSerialized] public Light2D? m_Light;
    /// <summary>List mode: the own material of each particle system's renderer, in list order.</summary>
    [NonSerialized] public List<Material?> _m_particleMaterial = new();
    public Image[] _ImageList = Array.Empty<Image>();
    /// <summary>Texts, SDF or plain.</summary>
    public Graphic[] _TextList = Array.Empty<Graphic>();
    public ParticleSystem[] _ParticleSystem = Array.Empty<ParticleSystem>();
    public Light2D[] _Lights = Array.Empty<Light2D>();
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    /// <summary>One thing whose colour the effect drives.</summary>
    readonly struct Target
    {
        readonly Graphic? _graphic;
        readonly Material? _material;
        readonly Light2D? _light;

        Target(Graphic? graphic, Material? material, Light2D? light) { _graphic = graphic; _material = material; _light = light; }

        public static Target Of(Graphic g) => new(g, null, null);
        public static Target Of(Material m) => new(null, m, null);
        public static Target Of(Light2D l) => new(null, null, l);

        public bool IsSet => _graphic is not null || _material is not null || _light is not null;

        public Color Color
        {
            get => _graphic?.Color ?? _light?.Color ?? _material?.GetColor(TintColor, Color.White) ?? default;
            set
            {
                if (_graphic is not null) _graphic.Color = value;
                else if (_light is not null) _light.Color = value;
                else _material?.SetColor(TintColor, value);
            }
        }
    }

    protected override void OnFirstFrame()
    {
        // in place of OnStart: remember what the object carries
        if (GetComponent<Image>() is { } image) m_img = image;
        else if (FindText(SceneObject) is { } text) m_txt = text;
        else if (GetComponent<ParticleSystem>() is { } particles)
        {
            m_ParticleSystem = particles;
            m_ParticleMaterial = particles.Material;
        }
        else if (GetComponent<Light2D>() is { } light) m_Light = light;
        if (!UseWithoutSelf || _ParticleSystem is null) return;
        // a missing entry keeps its place, so the materials stay in step with the list
        foreach (var ps in _ParticleSystem)
            _m_particleMaterial.Add(EngineObject.Exists(ps) ? ps.Material : null);
    }

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, MoveToColor(PickBeatColor()));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat) return;
        float f = RestFactor;
        if (!UseWithoutSelf)
        {
            var own = OwnTarget();
            if (own.IsSet) own.Color = Lerp(own.Color, restColor, f);
            return;
        }
        if (_ImageList is not null)
            foreach (var image in _ImageList)
                if (EngineObject.Exists(image)) image.Color = Lerp(image.Color, restColor, f);
        if (_TextList is not null)
            foreach (var text in _TextList)
                if (EngineObject.Exists(text)) text.Color = Lerp(text.Color, restColor, f);
        int materials = ParticleMaterialCount;
        for (int i = 0; i < materials; i++)
            if (_m_particleMaterial[i] is { } m) m.SetColor(TintColor, Lerp(m.GetColor(TintColor, Color.White), restColor, f));
        if (_Lights is not null)
            foreach (var light in _Lights)
                if (EngineObject.Exists(light)) light.Color = Lerp(light.Color, restColor, f);
    }

    Color PickBeatColor()
    {
        if (beatColors is null || beatColors.Length == 0) return Color.White;
        m_randomIndx = BeatRandom.Next(0, beatColors.Length);
        return beatColors[m_randomIndx];
    }

    IEnumerator<Wait?> MoveToColor(Color target)
    {
        if (!UseWithoutSelf)
        {
            var own = OwnTarget();
            if (!own.IsSet)
            {
                m_isBeat = false;
                yield break;
            }
            foreach (var step in Fade(own, target)) yield return step;
            m_isBeat = false;
            yield break;
        }
        // one after another: images, texts, particle materials, lights
        foreach (var image in _ImageList ?? Array.Empty<Image>())
            if (EngineObject.Exists(image))
                foreach (var step in Fade(Target.Of(image), target)) yield return step;
        foreach (var text in _TextList ?? Array.Empty<Graphic>())
            if (EngineObject.Exists(text))
                foreach (var step in Fade(Target.Of(text), target)) yield return step;
        for (int i = 0; i < ParticleMaterialCount; i++)
            if (_m_particleMaterial[i] is { } m)
                foreach (var step in Fade(Target.Of(m), target)) yield return step;
        foreach (var light in _Lights ?? Array.Empty<Light2D>())
            if (EngineObject.Exists(light))
                foreach (var step in Fade(Target.Of(light), target)) yield return step;
        m_isBeat = false;
    }

    /// <summary>The beat move of one colour; yields once per frame until the colour is at the target.</summary>
    IEnumerable<Wait?> Fade(Target item, Color target)
    {
        Color start = item.Color, current = start;
        float elapsed = 0;
        while (!Same(current, target))
        {
            current = Lerp(start, target, MoveFactor(elapsed));
            item.Color = current;
            elapsed += Fenwa.Engine.Timing.Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>The first of image, text, particle material and light on the own object, looked up now.</summary>
    Target OwnTarget()
    {
        if (GetComponent<Image>() is { } image) return Target.Of(image);
        if (FindText(SceneObject) is { } text) return Target.Of(text);
        if (GetComponent<ParticleSystem>() is { } particles) return Target.Of(particles.Material);
        if (GetComponent<Light2D>() is { } light) return Target.Of(light);
        return default;
    }

    static Graphic? FindText(SceneObject o) => (Graphic?)o.GetComponent<SdfText>() ?? o.GetComponent<Text>();

    int ParticleMaterialCount => Math.Min(_m_particleMaterial.Count, _ParticleSystem?.Length ?? 0);
}
