/*
 * Runs the theme testing scene against a small set of files made for the purpose. The constructor
 * fills a source folder with two themes and four pictures, points the data folder into the
 * temporary directory, and only then builds the scene. Tests work the panel through Open and
 * Press, which type a theme name and invoke buttons by object name, and then read the slots, the
 * buttons and the host calls. The data folder and the builder's settings are static, so Dispose
 * has to put them back for other tests.
 */
using Fenwa.Core.scenes;
using Fenwa.Engine.IO;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.Tests.story;

/// <summary>
/// "ThemeTestingScene" as the program builds it: its test files copied in, the panel opening the
/// typed theme from them, the numbered slot buttons, and the way back to the editing scene.
/// </summary>
public sealed class ThemeTestingSceneTests : IDisposable
{
    readonly StoryScene _s = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder as it was
    /// before the switch.
    /// </summary>
    readonly string _previousData = AppPaths.DataDir;
    readonly string _source;
    readonly byte[] _mine = { 1, 2, 3 };

    public ThemeTestingSceneTests()
    {
        // The switch comes before TestFolder.P is used, so that the developer's picture and the
        // copies are looked for under the new folder.
        AppPaths.DataDir = Path.Combine(_s.E.Dir, "data");
        _source = Path.Combine(_s.E.Dir, "test-panel");
        Directory.CreateDirectory(Path.Combine(_source, "Theme"));
        Directory.CreateDirectory(Path.Combine(_source, "image"));
        // R has four slots and Q two. The difference is what lets a test tell rebuilt buttons from
        // leftover ones.
        File.Copy(_s.Theme("R", slots: 4), Path.Combine(_source, "Theme", "R.fbundle"));
        File.Copy(_s.Theme("Q", slots: 2), Path.Combine(_source, "Theme", "Q.fbundle"));
        for (int r = 1; r <= 4; r++) File.Copy(_s.Photo($"p{r}.png", 40, 60, (byte)(50 * r)), Path.Combine(_source, "image", $"{r}.png"));
        // a developer's own picture 1 is already in the test folder
        Directory.CreateDirectory(Path.Combine(TestFolder.P, "image"));
        // Three bytes are enough, because the test only compares them: a copy of picture 1 over
        // this file would change them.
        File.WriteAllBytes(Path.Combine(TestFolder.P, "image", "1.png"), _mine);

        // Both settings are made before LoadNow, which runs Build.
        ThemeTestingSceneBuilder.TestFiles = _source;
        ThemeTestingSceneBuilder.Seed = 3;
        _s.S.World.Scenes.Register("ThemeTestingScene", _ => ThemeTestingSceneBuilder.Build());
        _s.S.World.Scenes.LoadNow("ThemeTestingScene");
        _s.E.Step(2);
    }

    public void Dispose()
    {
        ThemeTestingSceneBuilder.TestFiles = null;
        ThemeTestingSceneBuilder.Seed = null;
        AppPaths.DataDir = _previousData;
        _s.Dispose();
    }

    /// <summary>
    /// Invokes the click handler directly, with no pointer involved. A name that is not in the
    /// world fails the test here.
    /// </summary>
    static void Press(string name) => World.Current.Find(name)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Read from the scene on each use, because opening another theme replaces the buttons.
    /// </summary>
    static List<SceneObject> SlotButtons => World.Current.Find("imageSetContent")!.Children.ToList();

    void Open(string theme, string view)
    {
        World.Current.Find("inpFild")!.GetComponent<InputField>()!.Text = theme;
        Press(view);
        // The recorded host calls pile up over a test, so the wait is for one dismissal more than
        // before. Without the count, a second Open would return at once on the first one's call.
        int dismissed = _s.Count("dismissImageLoadingDialog");
        Press("done");
        _s.S.StepUntil(() => _s.Count("dismissImageLoadingDialog") > dismissed);
        _s.E.Step(2);
    }

    [Fact]
    public void Missing_test_files_are_copied_under_the_panel_names_and_a_developers_own_stay()
    {
        // The content is the same but the extension changes from .fbundle to .kapsel, the name the
        // panel looks for.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_source, "Theme", "R.fbundle")), File.ReadAllBytes(Path.Combine(TestFolder.P, "Theme", "R.kapsel")));
        Assert.Equal(_mine, File.ReadAllBytes(Path.Combine(TestFolder.P, "image", "1.png")));
        Assert.True(File.Exists(Path.Combine(TestFolder.P, "image", "4.png")));
        // Copying must leave no temporary file behind in any folder below.
        Assert.DoesNotContain(Directory.EnumerateFiles(TestFolder.P, "*", SearchOption.AllDirectories), f => Fenwa.Engine.Media.OutputFiles.IsTemporaryName(Path.GetFileName(f), out _));
    }

    [Fact]
    public void The_typed_theme_opens_with_one_numbered_button_per_slot_and_a_button_fills_its_slot()
    {
        Open("R", "AniPort");
        Assert.Equal(new[] { "0", "1", "2", "3" }, SlotButtons.Select(b => b.GetChild(0).GetComponent<Text>()!.Content));

        SlotButtons[2].GetComponent<Button>()!.OnClick.Invoke();
        Assert.NotNull(_s.Story.userSetTextureList[2]);
        // Button 2 fills slot 2 alone; its neighbour stays empty.
        Assert.Null(_s.Story.userSetTextureList[1]);

        // a theme with fewer slots: the last theme's buttons go, none numbers a slot it lacks
        Open("Q", "AniPort");
        Assert.Equal(2, SlotButtons.Count);
        SlotButtons[1].GetComponent<Button>()!.OnClick.Invoke();
        Assert.NotNull(_s.Story.userSetTextureList[1]);

        // a speed theme gets no buttons
        Open("R", "SpedPort");
        // R has four slots, so a rebuild would show four buttons. The two still there are the ones
        // made for Q.
        Assert.Equal(2, SlotButtons.Count);
        // the fixture's themes have no slot times for the timeline to jump to; nothing else went wrong
        Assert.All(_s.S.Errors, e => Assert.StartsWith("gotoAnimationSecond: the theme has no slot", e));
    }

    [Fact]
    public void Taps_on_an_empty_slot_and_a_theme_text_change_the_theme_without_asking_the_host()
    {
        Open("R", "AniPort");
        var theme = tessaly.ImageManager.instance!;
        // In this scene a tap is answered on the spot: the slot gets a picture and the text gets
        // TestText, where the gallery or the text editor of the host would otherwise be asked for.
        theme.setImageTexture("1");
        Assert.NotNull(_s.Story.userSetTextureList[1]);
        theme.changeText(0);
        Assert.Equal(spawnManager.TestText, theme.port_editText[0].GetComponentInChildren<SdfText>()!.Text);
        Assert.DoesNotContain(_s.S.Host.Methods, m => m is "openImageGallery" or "openEditTextEditor");
    }

    [Fact]
    public void Back_returns_to_the_editing_scene()
    {
        Press("Back");
        // The scene change is given two frames to take effect before the active name is read.
        _s.E.Step(2);
        Assert.Equal("SampleScene", _s.S.World.Scenes.ActiveSceneName);
    }
}
