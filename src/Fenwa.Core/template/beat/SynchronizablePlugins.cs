using AudioSynchronizer;

namespace Vexa;

/// <summary>
/// The beat effects of a template, one list per effect class; through these lists the user's
/// beat setting reaches the effects.
/// </summary>
[Serializable]
public class SynchronizablePlugins
{
    public List<SynchronizeParticle> _SynchronizeParticle = new();
    public List<SynchronizeColor> _SynchronizeColors = new();
    public List<SynchronizeFlare> _SynchronizeFlare = new();
    public List<SynchronizeImageFill> _SynchronizeImageFill = new();
    public List<SynchronizeLight> _SynchronizeLight = new();
    public List<SynchronizeParticleNoice> _SynchronizeParticleNoice = new();
    public List<SynchronizeParticleSize> _SynchronizeParticleSize = new();
    public List<SynchronizeParticleSpwamedSize> _SynchronizeParticleSpwamedSize = new();
    public List<SynchronizePosition> _SynchronizePosition = new();
    public List<SynchronizeRotation> _SynchronizeRotation = new();
    public List<SynchronizeScale> _SynchronizeScale = new();
    public List<SynchronizeUiEffectToneMode> _SynchronizeUiEffectToneMode = new();
    public List<SynchronizeUIGradient> _SynchronizeUIGradient = new();
    public List<SynchronizeVibration> _SynchronizeVibration = new();
}
