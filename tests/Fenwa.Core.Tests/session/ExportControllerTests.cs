/*
 * Checks that ExportController keeps one record across scene loads and what a new record holds.
 * Two scenes that each add a record are loaded in turn, so the second record is created while the
 * first is still published.
 */
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Core.Tests.session;

public class ExportControllerTests : IDisposable
{
    readonly TestSession _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_second_record_is_destroyed_at_once_and_the_first_keeps_every_value()
    {
        _s.World.Scenes.Register("A", _ => _s.AddExportState());
        _s.World.Scenes.Register("B", _ => _s.AddExportState());
        _s.World.Scenes.LoadNow("A");
        var first = ExportController.instance!;
        first.CurrentSize = "2";
        first.IsExport = true;
        first.VideoQuality = 480;

        _s.World.Scenes.LoadNow("B");

        Assert.Same(first, ExportController.instance);
        // Inactive objects count too, so a second record that was merely switched off would fail
        // here.
        Assert.Single(_s.World.FindAll<ExportController>(includeInactive: true));
        Assert.Equal(("2", true, 480), (first.CurrentSize, first.IsExport, first.VideoQuality));
    }

    [Fact]
    public void A_fresh_record_holds_a_thirty_second_cut()
    {
        var r = _s.AddExportState();
        Assert.Equal((0f, 30f), (r.startTime, r.endTime));
        Assert.Equal("", r.AudioPath);
        Assert.True(r.SceneObject.SurvivesSceneLoads);
    }
}
