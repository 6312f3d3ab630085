namespace Fenwa.Engine.Scene;

/// <summary>
/// An engine service ticked once a frame after the routines and before the after-frame steps
/// (animators, particles, audio mixer, video players), in the order added.
/// </summary>
public interface IFrameSystem
{
    void Tick(World world);
}

/// <summary>Draws the world after the after-frame steps (the window, the recorder's capture).</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
