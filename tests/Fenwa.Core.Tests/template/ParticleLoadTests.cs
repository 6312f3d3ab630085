/*
 * Loads particle themes from bundles into the editor scene and checks what ends up on screen, in
 * the preview and in the export state. Tests start with a whole request for theme A and step until
 * it is placed; the later ones then ask for another theme with a "path?object" argument. A failed
 * request must leave theme A and its open bundle in place, while a successful one moves the state
 * to the new bundle and closes the old one.
 */
using Fenwa.Engine.Rendering;
using Vexa;
using static Fenwa.Core.Tests.template.EditorScene;

namespace Fenwa.Core.Tests.template;

public class ParticleLoadTests : IDisposable
{
    readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Looked up afresh at each use, and throws unless exactly one theme is placed.
    /// </summary>
    ParticleData Placed => _e.PlacedThemes.Single().GetComponent<ParticleData>()!;

    [Theory]
    [InlineData("0", "_720X1280")]
    [InlineData("1", "_720X900")]
    [InlineData("2", "_720X720")]
    [InlineData("3", null)]
    public void The_frame_size_picks_the_root_and_the_target_the_cameras_draw_into(string size, string? root)
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A", size: size));
        _e.StepUntilTheme("A");

        var data = Placed;
        var roots = new[] { data._720X1280!, data._720X900!, data._720X720! };
        // A null root expects all three roots to stay active; otherwise only the named one may be.
        Assert.Equal(roots.Select(r => root is null || r.Name == root), roots.Select(r => r.ActiveSelf));
        RenderTexture? target = size switch
        {
            "0" => _e.Projector._myRenderTexture_720X1280,
            "1" => _e.Projector._myRenderTexture_720X900,
            "2" => _e.Projector._myRenderTexture_720X720,
            _ => null, // as authored
        };
        Assert.All(data._Cameras, c => Assert.Same(target, c.TargetTexture));
        // Each camera sits two levels below the theme object, under a size root.
        Assert.All(data._Cameras, c => Assert.Same(data.SceneObject, c.SceneObject.Parent!.Parent));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Happy Birthday|Love you")]
    public void The_theme_placeholders_become_the_text_list(string slots)
    {
        // Splitting an empty string would give one empty placeholder, so the case with none is
        // made by hand.
        var placeholders = slots.Length == 0 ? Array.Empty<string>() : slots.Split('|');
        // The earlier entry shows that the list is replaced rather than added to, even when the
        // theme has no placeholders.
        _e.State._myTextData_particle = new TextData { data = new() { "old" } };
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A", placeholders), "A"));
        _e.StepUntilTheme("A");
        Assert.Equal(placeholders, _e.State._myTextData_particle!.data);
    }

    /// <summary>
    /// Each row pairs a way to break the request with a piece of the error text it must log.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "missing file", "cannot be opened" },
        { "missing object", "no template object named" },
        { "not a theme", "not a particle theme" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_failed_change_leaves_the_theme_on_screen_and_in_the_export_state(string broken, string reason)
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));
        _e.StepUntilTheme("A");
        var bundle = _e.State._currentParticleAssetBundle!;
        var path = _e.State._BundlePath;

        // The three requests fail at successive points: the file cannot be opened, the bundle B
        // holds no object C, and the object Plain is found but is not a theme.
        string arg = broken switch
        {
            "missing file" => Path.Combine(_e.Dir, "nothing.fbundle") + "?B",
            "missing object" => _e.ThemeBundle("B") + "?C",
            _ => _e.PlainBundle("Plain") + "?Plain",
        };
        _e.Loader.changeParticle(arg);
        _e.Settle();

        Assert.Equal("A", Assert.Single(_e.PlacedThemes).Name);
        Assert.Same(_e.PlacedThemes[0], _e.Preview._CurrentParticle);
        Assert.Equal(("A", path), (_e.State._particleObjectName, _e.State._BundlePath));
        Assert.Same(bundle, _e.State._currentParticleAssetBundle);
        Assert.Same(bundle, _e.Preview._CurrentLoadedAssetBundle);
        // The export state and the preview still refer to this bundle, so the failed change must
        // not have closed it.
        Assert.True(bundle.IsOpen);
        Assert.Contains(_e.S.Errors, l => l.Contains(reason));
    }

    [Fact]
    public void A_failed_particle_only_load_still_ends_the_loading()
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));
        _e.StepUntilTheme("A");
        // Puts the scene in the state of a running load, panel shown and sound muted, so the
        // checks below prove that a failure undoes both.
        _e.Panel.SetActive(true);
        _e.Source.Mute = true;
        _e.S.Host.Calls.Clear();

        _e.Loader.LoadParticle(Path.Combine(_e.Dir, "nothing.fbundle") + "?B");
        _e.Settle();

        Assert.Equal("A", Assert.Single(_e.PlacedThemes).Name);
        Assert.Equal("A", _e.Loader._UserData.PrefabName);
        Assert.False(_e.Panel.ActiveSelf);
        Assert.False(_e.Source.Mute);
        Assert.True(_e.Source.IsPlaying);
        // Compares the whole list, so the footer must be disabled once and then enabled once, with
        // no other host call.
        Assert.Equal(new[] { "DisableFooter", "EnableFooter" }, _e.S.Host.Methods);
        Assert.Single(_e.S.Toast.Shown);
    }

    [Fact]
    public void A_new_theme_takes_over_the_export_state_and_the_old_bundle_is_released_after()
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));
        _e.StepUntilTheme("A");
        // Held here because the state points to the new bundle after the change, and the old one
        // could no longer be checked.
        var old = _e.State._currentParticleAssetBundle!;
        var b = _e.ThemeBundle("B");

        _e.Loader.changeParticle(b + "?B");
        _e.StepUntilTheme("B");

        Assert.False(old.IsOpen);
        var now = _e.State._currentParticleAssetBundle!;
        Assert.True(now.IsOpen);
        Assert.Same(now, _e.Preview._CurrentLoadedAssetBundle);
        Assert.Equal((b, "B", true), (_e.State._BundlePath, _e.State._particleObjectName, _e.State._IsBundle));
        // changeParticle leaves the held request alone
        Assert.Equal("A", _e.Loader._UserData.PrefabName);
    }
}
