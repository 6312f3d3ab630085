using AudioSynchronizer;
using Fenwa.Engine.Scene;

namespace Sonvelo;

/// <summary>Adds a spectrum sampler with this gain to its object on its first frame.</summary>
public class AddInSpectrolizer : Component
{
    /// <summary>The sampler's gain.</summary>
    public float speed;

    protected override void OnFirstFrame()
    {
        var sampler = AddComponent<Spectrolizer>();
        sampler.speed = speed;
    }
}
