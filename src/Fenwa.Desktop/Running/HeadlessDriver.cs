using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Running;

/// <summary>No window: frames run back to back on the fixed clock, driven by the script.</summary>
public sealed class HeadlessDriver : IFrameLoopDriver
{
    public string Name => "headless";
    public IClock CreateClock() => new FixedClock();
    public void Prepare(RunSession session) { }

    public void Run(RunSession session)
    {
        while (!session.StopRequested)
        {
            session.World.Step();
            session.AfterFrame();
        }
    }
}
