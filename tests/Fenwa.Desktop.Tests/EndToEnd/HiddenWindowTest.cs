using Fenwa.Engine.Host;
using Fenwa.Engine.IO;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// A test that draws in this process, in a hidden window of its own, on a data folder of its own;
/// the window closes and the data folder is given back at the end.
/// </summary>
public abstract class HiddenWindowTest : IDisposable
{
    protected readonly string Data;
    readonly string _previousData = AppPaths.DataDir;

    protected HiddenWindowTest(string prefix) => Data = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>Opens the window and makes a development-run world drawing on it at the screen size.</summary>
    protected World OpenWorld(string title, int width, int height)
    {
        Assert.True(RaylibWindow.Open(new WindowOptions { Hidden = true, Title = title }), RaylibWindow.LastError);
        AppPaths.DataDir = Data;
        var world = World.Create();
        world.Host.Mode = HostMode.DevelopmentRun;
        Screen.SetResolution(width, height);
        Assert.NotNull(RaylibGraphics.Attach(world));
        return world;
    }

    public void Dispose()
    {
        RaylibWindow.Close();
        AppPaths.DataDir = _previousData;
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }
}
