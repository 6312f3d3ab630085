/*
 * Checks that DatabaseManagement writes the screen size and an object position to the preferences
 * and publishes a single instance. A later run is imitated by opening a new PreferenceStore on the
 * same file and starting the component again, so values have to come back from disk. The screen
 * and the published instance are static, so Dispose resets them for the next test.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Core.Tests.session;

public class DatabaseManagementTests : IDisposable
{
    readonly TestSession _s = new();

    public void Dispose()
    {
        Screen.Reset();
        DatabaseManagement.instance = null;
        _s.Dispose();
    }

    DatabaseManagement Start()
    {
        // The first component keeps the published slot, so it is emptied here to let each
        // simulated run publish its own.
        DatabaseManagement.instance = null;
        var d = new SceneObject("DatabaseManagement").AddComponent<DatabaseManagement>();
        _s.World.Step();
        return d;
    }

    [Fact]
    public void The_screen_size_is_written_once_on_the_first_run_and_kept_on_later_runs()
    {
        Screen.SetResolution(720, 1280);
        var first = Start();
        Assert.Equal((1, 720, 1280), (first.IsStoredResolution(), first.GetWidth(), first.GetHeight()));

        // a later run, on another screen, reading the same file
        Preferences.Store = new PreferenceStore(_s.PreferencesFile);
        Screen.SetResolution(1080, 1920);
        var later = Start();
        Assert.Equal((1, 720, 1280), (later.IsStoredResolution(), later.GetWidth(), later.GetHeight()));
    }

    [Fact]
    public void Object_positions_are_stored_with_their_flag()
    {
        var d = Start();
        Assert.Equal(0, d.isStoredObjectPosition());
        d.StoreObjectPosition(12.5f, -3f);
        // A new store on the same file holds nothing that was only in the old one's memory.
        Preferences.Store = new PreferenceStore(_s.PreferencesFile);
        Assert.Equal((12.5f, -3f, 1), (d.GetLeftPosition(), d.GetRightPosition(), d.isStoredObjectPosition()));
    }

    [Fact]
    public void Only_the_first_component_is_published()
    {
        var first = Start();
        new SceneObject("Other").AddComponent<DatabaseManagement>();
        Assert.Same(first, DatabaseManagement.instance);
    }
}
