using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

/// <summary>Developer aids: numbered slot buttons, sample themes and sample stickers from the test folder.</summary>
public partial class spawnManager
{
    /// <summary>Draws of the test pictures; seedable so a developer's run can be repeated.</summary>
    [NonSerialized] public Random testRandom = new();

    /// <summary>Where a theme load ends with the developer's slot buttons.</summary>
    static bool BuildsSlotButtons =>
        HostBridge.Mode == HostMode.DevelopmentRun || World.Current.Scenes.ActiveSceneName == "ThemeTestingScene";

    /// <summary>
    /// One numbered button per slot of the open theme's view under "imageSetContent"; a press puts a
    /// test picture into that slot.
    /// </summary>
    public void imageSetScrollviewChildSpawn()
    {
        var content = World.Current.Find("imageSetContent");
        if (content is null || imageSetPrefeb is null)
        {
            Log.Warning("imageSetScrollviewChildSpawn: the scene has no imageSetContent or imageSetPrefeb");
            return;
        }
        // the last theme's buttons would number slots this one does not have
        foreach (var old in content.Children.ToArray()) DestroyNow(old);
        int count = SlotImages().Count;
        for (int i = 0; i < count; i++)
        {
            var button = Instantiator.Instantiate(imageSetPrefeb, null);
            button.Transform.Position = Transform.Position;
            button.SetParent(content, worldPositionStays: false);
            button.SetActive(true);
            if (button.ChildCount > 0 && button.GetChild(0).GetComponent<Fenwa.Engine.UI.Text>() is { } label) label.Content = Text(button.SiblingIndex);
            var pressed = button;
            button.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                if (Exists(this) && Exists(pressed)) SlotButtonPressed(pressed.SiblingIndex);
            });
        }
    }

    /// <summary>The wording a theme text takes when tapped in the developer's test scene.</summary>
    public const string TestText = "abcdi...";

    /// <summary>The developer's test scene: taps change the theme at once, without the host.</summary>
    internal static bool InTestScene => World.Current.Scenes.ActiveSceneName == "ThemeTestingScene";

    /// <summary>Outside the editing scene an empty slot's tap takes a test picture rather than asking the gallery.</summary>
    internal static bool TapsTakeTestPictures => World.Current.Scenes.ActiveSceneName != "SampleScene";

    /// <summary>A test picture (1 to 4, drawn) into slot <paramref name="slot"/>.</summary>
    internal void PutTestPicture(int slot) => setImageTexture(Text(slot) + "?" + TestFolder.Picture(testRandom.Next(1, 5)));

    /// <summary>Slot button <paramref name="b"/>: an animated theme first jumps to the slot's moment.</summary>
    void SlotButtonPressed(int b)
    {
        if (Animated is not null)
        {
            gotoAnimationSecond(Text(b));
            PutTestPicture(b);
        }
        else if (Single is not null)
        {
            if (!InTestScene) deselectAllImages();
            PutTestPicture(b);
        }
    }

    /// <summary>Loads the sample animated theme kept with the app's packaged assets.</summary>
    public void animatedTheme()
    {
        var a = TestFolder.AssetFolder;
        Log.Info(a);
        LoadThemeFromStorge("story-animated$" + a + "/story-animated" + TestFolder.BundleExtension + "$$0");
    }

    /// <summary>Loads the sample single-view theme from its fixed place in the test folder.</summary>
    public void singleViewTheme() =>
        LoadThemeFromStorge("story-single$" + TestFolder.P + "/Theme/story-single" + TestFolder.BundleExtension + "$$0");

    /// <summary>Adds the three sample stickers, 0.1 s of real time apart.</summary>
    public void tempProcess() => StartRoutine(SampleStickers());

    IEnumerator<Wait?> SampleStickers()
    {
        foreach (var name in TestFolder.Stickers)
        {
            if (Exists(MoveStickers.instance)) MoveStickers.instance!.newStikerSpawn(name + "$" + TestFolder.StickerBundle);
            yield return Wait.RealSeconds(0.1);
        }
    }
}
