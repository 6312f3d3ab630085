/*
 * Runs three frames on a fresh world and expects its frame counter to read three, one per frame
 * from zero.
 */
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests;

public class WorldSmokeTests
{
    [Fact]
    public void A_fresh_world_steps_frames()
    {
        var w = World.Create();
        w.Run(3);
        Assert.Equal(3, w.Time.Frame);
    }
}
