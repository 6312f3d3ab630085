/*
 * Carries Light2D.Intensity to beatIntensity on a beat and eases it to restIntensity otherwise,
 * but only while _LigthType is _3D.
 */
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>Raises the intensity of the light on its object on every beat; only as a 3D light.</summary>
public class SynchronizeLight : SoundSyncer
{
    public float _currentIntensityAmount;
    public LightType _LigthType = LightType._2D;
    public float beatIntensity;
    public float restIntensity;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, LightIntensity(beatIntensity));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_isBeat && _LigthType == LightType._3D && GetComponent<Light2D>() is { } light)
            light.Intensity = Lerp(light.Intensity, restIntensity, RestFactor);
    }

    IEnumerator<Wait?> LightIntensity(float target)
    {
        // With _2D the light counts as absent, so the beat ends at once. Otherwise the move starts
        // from the present intensity: from 0 to 10 in 0.025 seconds, at 60 frames per second, the
        // steps write 0, about 6.67, then 10.
        var light = _LigthType == LightType._3D ? GetComponent<Light2D>() : null;
        return light is null ? NothingToMove() : MoveFloat(light.Intensity, target, v => light.Intensity = v);
    }
}
