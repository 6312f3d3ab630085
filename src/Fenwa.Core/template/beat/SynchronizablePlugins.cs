/*
 * Sorts beat effects into typed lists by their runtime class. AddInSynchronizer.Register calls Add
 * for an effect that the user's setting may reach, before it enters the effect in
 * AllUsedSynchronizablePlugins, so an exception here keeps it out of both. A new effect class
 * therefore needs a list and a case in Add.
 */
using AudioSynchronizer;

namespace Vexa;

/// <summary>
/// The beat effects of a template, one list per effect class; through these lists the user's
/// beat setting reaches the effects.
/// </summary>
[Serializable]
public class SynchronizablePlugins
{
    /// <summary>
    /// These fields are public and can be set to null despite their initialisers. Add recreates
    /// only the list it needs, so other readers must check for themselves.
    /// </summary>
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

    /// <summary>Appends an effect to the list of its class (a missing list is made).</summary>
    public void Add(SoundSyncer effect)
    {
        // The first case whose type fits wins, so an instance of a subclass without its own case
        // lands in its base class's list. A SynchronizeFlare, for example, passes the particle and
        // color cases and joins _SynchronizeFlare. Nothing checks for duplicates: adding an effect
        // twice lists it twice.
        switch (effect)
        {
            case SynchronizeParticle e: (_SynchronizeParticle ??= new()).Add(e); break;
            case SynchronizeColor e: (_SynchronizeColors ??= new()).Add(e); break;
            case SynchronizeFlare e: (_SynchronizeFlare ??= new()).Add(e); break;
            case SynchronizeImageFill e: (_SynchronizeImageFill ??= new()).Add(e); break;
            case SynchronizeLight e: (_SynchronizeLight ??= new()).Add(e); break;
            case SynchronizeParticleNoice e: (_SynchronizeParticleNoice ??= new()).Add(e); break;
            case SynchronizeParticleSize e: (_SynchronizeParticleSize ??= new()).Add(e); break;
            case SynchronizeParticleSpwamedSize e: (_SynchronizeParticleSpwamedSize ??= new()).Add(e); break;
            case SynchronizePosition e: (_SynchronizePosition ??= new()).Add(e); break;
            case SynchronizeRotation e: (_SynchronizeRotation ??= new()).Add(e); break;
            case SynchronizeScale e: (_SynchronizeScale ??= new()).Add(e); break;
            case SynchronizeUiEffectToneMode e: (_SynchronizeUiEffectToneMode ??= new()).Add(e); break;
            case SynchronizeUIGradient e: (_SynchronizeUIGradient ??= new()).Add(e); break;
            case SynchronizeVibration e: (_SynchronizeVibration ??= new()).Add(e); break;
            // Reached by an effect whose class has no case above, so a forgotten class fails at
            // registration instead of going unlisted unnoticed.
            default: throw new ArgumentException($"{effect.GetType().Name} has no list", nameof(effect));
        }
    }
}
