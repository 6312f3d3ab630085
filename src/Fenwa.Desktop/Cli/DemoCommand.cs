using System.CommandLine;
using Fenwa.Desktop.Running;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa demo</c>: the live preview of the default template request, in the window.</summary>
public static class DemoCommand
{
    public static Command Create()
    {
        var cmd = new Command("demo", "Play the demo.");
        var o = new CommonRunOptions();
        o.AddTo(cmd, withScript: false, withScene: false);
        cmd.SetAction(r =>
        {
            Console.WriteLine("Demo: the first sample theme over the sample photos, pulsing with a sample song. Keys: N / P theme, R replay, 1 / 2 / 3 frame size; close the window to end.");
            return DesktopApp.Run(o.Read(r) with { Scene = Fenwa.Core.scenes.SceneCatalog.SampleScene });
        });
        return cmd;
    }
}
