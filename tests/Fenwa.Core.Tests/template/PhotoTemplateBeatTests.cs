/*
 * Checks that a filter or transition template gets the same beats from the loader as from the
 * export scene. AddEffects is handed to the bundle builder and hangs four effects on the template
 * root, each at 25 beats. The test loads a request, reads the effects back through Beats, puts
 * them back to 25, runs ApplyExportSetting on the same template and compares the two results.
 * ApplyExportSetting.instance is static, so it is shared between tests and cleared in Dispose.
 */
using AudioSynchronizer;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Vexa;
using Vexa.FilterAndTrandition;

namespace Fenwa.Core.Tests.template;

/// <summary>The user's beat setting on filter and transition templates, in the preview and in the export.</summary>
public class PhotoTemplateBeatTests : IDisposable
{
    readonly PhotoScene _e = new();

    public void Dispose()
    {
        // The static reference would otherwise outlive this test and point into a disposed scene.
        ApplyExportSetting.instance = null;
        _e.Dispose();
    }

    /// <summary>
    /// The order fixes the positions in the expected array, and each name must match one given in
    /// AddEffects.
    /// </summary>
    static readonly string[] Effects = { "Flare", "Scale", "Colour", "Rotation" };

    /// <summary>Flagged flare and scale effects, an unflagged colour, a flagged rotation (a list the rule leaves alone); all authored at 25.</summary>
    static void AddEffects(SceneObject root)
    {
        // The flag is looked up on the concrete type because T is known only as a SoundSyncer.
        // GetField without binding flags finds public fields only, so a renamed or hidden field
        // fails here with a null reference.
        T Effect<T>(string name, bool flagged) where T : SoundSyncer, new()
        {
            var e = new SceneObject(name, rect: true, parent: root, inWorld: false).AddComponent<T>();
            e.Beats = 25;
            typeof(T).GetField("_IsAffectedToUserSetting")!.SetValue(e, flagged);
            return e;
        }
        var flare = Effect<SynchronizeFlare>("Flare", true);
        var scale = Effect<SynchronizeScale>("Scale", true);
        var colour = Effect<SynchronizeColor>("Colour", false);
        var rotation = Effect<SynchronizeRotation>("Rotation", true);
        // The same callback serves both bundle kinds; the component found on the root decides
        // which lists receive the effects.
        if (root.GetComponent<FilterData>() is { } f)
        {
            f._SynchroniseFlare.Add(flare);
            f._SynchronizeScales.Add(scale);
            f._SynchronizeColor.Add(colour);
            f._SynchronizeRotation.Add(rotation);
        }
        else if (root.GetComponent<MultipleImageManager>() is { } m)
        {
            m._SynchroniseFlare.Add(flare);
            m._SynchronizeScales.Add(scale);
            m._SynchronizeColor.Add(colour);
            m._SynchronizeRotation.Add(rotation);
        }
    }

    /// <summary>
    /// Single throws when a child is missing or its name occurs twice, so a broken template fails
    /// here and not with a shorter array.
    /// </summary>
    static float[] Beats(SceneObject template) =>
        Effects.Select(n => template.Children.Single(c => c.Name == n).GetComponent<SoundSyncer>()!.Beats).ToArray();

    [Theory]
    [InlineData("filter")]
    [InlineData("transition")]
    public void A_photo_template_takes_the_users_beat_setting_when_it_loads_as_the_export_gives_it(string kind)
    {
        var photo = _e.Photo("a", Color.Red);
        // A transition request carries two photos, a filter request one.
        var json = kind == "filter"
            ? _e.Request("0", _e.FilterBundle("F", extra: AddEffects), "", photo)
            : _e.Request("0", "", _e.TransitionBundle("T", extra: AddEffects), photo, _e.Photo("b", Color.Blue));
        _e.Loader.LoadWholeData(json);
        _e.StepUntilLoaded();

        var template = Assert.Single(kind == "filter" ? _e.Filters : _e.Transitions);
        var preview = Beats(template);
        // Flare and scale are flagged and go from 25 to 10. Colour keeps 25 because it is
        // unflagged, rotation although it is flagged.
        Assert.Equal(new[] { 10f, 10f, 25f, 25f }, preview);

        // the export scene's rebuild of the same template
        foreach (var e in template.Children.Select(c => c.GetComponent<SoundSyncer>()).OfType<SoundSyncer>()) e.Beats = 25;
        // With the effects back at 25, a match with the preview below can come only from what the
        // export call writes.
        _e.State._beatsValue = 10;
        var export = new SceneObject("ApplyExportSetting").AddComponent<ApplyExportSetting>();
        if (kind == "filter") export.ApplyBeatsAndSimmulationSettingForTheme(template);
        else export.ApplyBeatsAndSimmulationSettingForMultipleImageTheme(template);
        Assert.Equal(preview, Beats(template));
    }
}
