using Fenwa.Engine.Scene;

namespace AudioSynchronizer;

/// <summary>
/// Base of every beat-reactive effect: a beat is the level crossing <see cref="Beats"/> in
/// either direction, at least <see cref="timeStep"/> after the last one.
/// </summary>
public class SoundSyncer : Component
{
    /// <summary>Threshold on the published level; a level equal to it counts as below.</summary>
    public float Beats = 10;
    public float timeStep = 0.005f;
    public float timeToBeat = 0.025f;
    public float restSmoothTime = 7;
    [NonSerialized] public float m_previousAudioValue;
    [NonSerialized] public float m_audioValue;
    [NonSerialized] public float m_timer;
    [NonSerialized] public bool m_isBeat;

    public virtual void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnStart()
    {
    }
}
