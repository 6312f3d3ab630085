using System.CommandLine;
using Fenwa.Desktop.Running;
using Fenwa.Desktop.TestScenes;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa demo</c>: the shipped demo script.</summary>
public static class DemoCommand
{
    public static Command Create()
    {
        var cmd = new Command("demo", "Play the demo.");
        var o = new CommonRunOptions();
        o.AddTo(cmd, withScript: false, withScene: false);
        cmd.SetAction(r =>
        {
            var script = Path.Combine(AppContext.BaseDirectory, "scripts", "demo.jsonl");
            Console.WriteLine("Demo: a headless round trip between the desktop host and the engine. The template demo comes later.");
            return DesktopApp.Run(o.Read(r) with { ScriptPath = script, Headless = true, Scene = EngineTestScene.Name });
        });
        return cmd;
    }
}
