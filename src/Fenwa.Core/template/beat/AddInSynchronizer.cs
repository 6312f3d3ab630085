using AudioSynchronizer;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>
/// What every effect add-in shares: once its effect is made, it enters the theme's lists. An
/// add-in without a descriptor still makes a working effect, which the user's beat setting
/// then never reaches.
/// </summary>
public abstract class AddInSynchronizer : Component
{
    protected static void Register(SoundSyncer effect, bool affectedByUserSetting, ParticleData? data)
    {
        if (!EngineObject.Exists(data)) return;
        if (affectedByUserSetting) (data!._SynchronizablePlugins ??= new()).Add(effect);
        (data!.AllUsedSynchronizablePlugins ??= new()).Add(effect);
    }
}
