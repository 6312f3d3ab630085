using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace AudioSynchronizer;

/// <summary>
/// Flashes a colour on every beat: of the image, text, particle material or light on its own
/// object, or, in list mode, of every listed one in turn.
/// </summary>
public class SynchronizeColor : SoundSyncer
{
    public bool UseWithoutSelf;
    public LightType _LigthType = LightType._2D;
    public Color[] beatColors = Array.Empty<Color>();
    public Color restColor = new(0, 0, 0, 0);
    [NonSerialized] public int m_randomIndx;
    [NonSerialized] public Image? m_img;
    /// <summary>The text (SDF or plain) on the effect's object.</summary>
    [NonSerialized] public Graphic? m_txt;
    [NonSerialized] public Material? m_ParticleMaterial;
    [NonSerialized] public Light2D? m_Light;
    [NonSerialized] public List<Material> _m_particleMaterial = new();
    public Image[] _ImageList = Array.Empty<Image>();
    /// <summary>Texts, SDF or plain.</summary>
    public Graphic[] _TextList = Array.Empty<Graphic>();
    public Light2D[] _Lights = Array.Empty<Light2D>();
    public bool _IsAffectedToUserSetting;
}
