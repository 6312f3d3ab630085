/*
 * Plays an older image theme, whose step count decides which photo sits in which slot, and fills
 * the thumbnail list with such themes. Load puts the theme on screen first and then loads the
 * photos, stepping frames until each stage is done. The tests move imageAnimationCount by hand in
 * place of the animation, step once, and read the slots back through Shown as photo indexes.
 */
using Fenwa.Core.Tests.template;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa.Ombrel;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>The older image player and the theme thumbnail list, on older image themes.</summary>
public sealed class OlderThemeTests : IDisposable
{
    readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    TestSession S => _e.S;
    ImageTransection Player => ImageTransection.instance!;

    string Photo(int i)
    {
        var path = Path.Combine(_e.Dir, $"p{i}.png");
        File.WriteAllBytes(path, ImageCodec.Encode(Texture2D.Solid(8, 8, new Color(i / 10f, 0.5f, 0.5f, 1))));
        return path;
    }

    /// <summary>The older theme on screen, then its photos loaded; returns its count keeper and slots.</summary>
    (ImageAnimation Theme, List<Image> Slots) Load(int photos)
    {
        LoadSlideShowAssetBundle.instance!.LoadSlideShowTheme(OmbrelFixtures.Bundle(_e.Dir, OlderThemeFixture.Build()));
        // The photos are sent only once the theme is in place. The InFrame check makes the wait
        // end between frames, so the test does not look at a half-finished one.
        S.StepUntil(() => LoadSlideShowAssetBundle.instance!.IsTransitionLoading && !S.World.InFrame);
        var theme = LoadSlideShowAssetBundle.instance!.CurrentTransition!.GetComponent<ImageAnimation>()!;
        Player.LoadImagePath(string.Join("?", Enumerable.Range(0, photos).Select(Photo)));
        S.StepUntil(() => _e.State._SlideShowImageList?.Count == photos && !S.World.InFrame);
        return (theme, theme.themeAnimator!.GetComponent<ImageList>()!.animationImageList);
    }

    /// <summary>
    /// A slot whose sprite is not among the loaded photos, such as an empty one, gives -1.
    /// </summary>
    int[] Shown(List<Image> slots) => slots.Select(s => Player.imageSprite.IndexOf(s.Sprite!)).ToArray();

    [Fact]
    public void Ten_photos_rotate_through_four_slots_as_the_theme_counts_its_steps()
    {
        var (theme, slots) = Load(10);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(slots));
        Assert.Equal(1, S.Lines.Count(l => l.EndsWith("FillImageTheme Call", StringComparison.Ordinal)));
        // From count 2 on, each step replaces one slot: count c brings photo c + 2 into slot (c -
        // 2) % 4. Count 2 puts photo 4 in slot 0, count 6 wraps round to put photo 8 there, and
        // count 7 puts the last photo, 9, in slot 1.
        var expected = new[] { new[] { 4, 1, 2, 3 }, new[] { 4, 5, 2, 3 }, new[] { 4, 5, 6, 3 }, new[] { 4, 5, 6, 7 }, new[] { 8, 5, 6, 7 }, new[] { 8, 9, 6, 7 } };
        theme.imageAnimationCount = 1;
        S.World.Step();
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(slots));
        foreach (var slotsNow in expected)
        {
            theme.imageAnimationCount++;
            S.World.Step();
            Assert.Equal(slotsNow, Shown(slots));
        }
    }

    [Fact]
    public void Photos_no_more_than_the_slots_fill_the_theme_once_loaded_and_it_ends_when_its_count_reaches_them()
    {
        var (theme, slots) = Load(3);
        Assert.Equal(new[] { 0, 1, 2, -1 }, Shown(slots));
        Assert.False(_e.Panel.ActiveSelf);
        // The music is started by hand so that the last assertion can show the end of the theme
        // stopping it.
        _e.Source.Play();
        // Three photos in four slots need no rotation, so a count equal to the number of photos is
        // the end.
        theme.imageAnimationCount = 3;
        S.World.Step();
        Assert.Equal(0, Time.TimeScale);
        Assert.Contains(S.Lines, l => l.EndsWith("Image Transection Complete", StringComparison.Ordinal));
        Assert.False(_e.Source.IsPlaying);
    }

    [Fact]
    public void The_thumbnail_list_skips_a_bundle_it_cannot_read_and_highlights_one_cell()
    {
        var list = SlideShowList.instance!;
        // The themes are built with the counting event, otherwise its absence from the copies
        // would prove nothing.
        string Theme(string name) => OmbrelFixtures.Bundle(_e.Dir, OlderThemeFixture.Build(name, countingEvent: true));
        list.SlideShowPath(string.Join("?", Theme("A"), Path.Combine(_e.Dir, "unreadable.fbundle"), Theme("C")));
        S.StepUntil(() => list._SlideShowList.Count == 3 && list._SlideShowContainerList.Count == 2 && !S.World.InFrame);

        // The unreadable theme gets no cell but keeps its entry, so C stays at index 2 although it
        // is the second cell.
        Assert.Equal(new[] { 0, 1, 2 }, list._SlideShowList.Select(d => d._SlideShowIndex));
        Assert.Contains(S.Errors, l => l.Contains("unreadable.fbundle") && l.Contains("the list goes on"));
        // Within a cell the theme's copy lies three first children down, child 1 must be off by
        // now, and child 2 carries the border.
        var copies = list._SlideShowContainerList.Select(c => c.GetChild(0).GetChild(0).GetChild(0)).ToList();
        Assert.Equal(new[] { "A", "C" }, copies.Select(c => c.Name));
        // a thumbnail's copy lost its counting event: it never drives the player
        Assert.All(copies, c => Assert.Empty(c.GetComponent<ImageAnimation>()!.animClip!.Events));
        Assert.All(list._SlideShowContainerList, c => Assert.False(c.GetChild(1).ActiveSelf));

        list.ChangeBordersprite(0);
        var preview = _e.Preview;
        Assert.Same(preview._SelectedThemeBorder, list._SlideShowContainerList[0].GetChild(2).GetComponent<Image>()!.Sprite);
        Assert.Same(preview._UnSelectedThemeBorder, list._SlideShowContainerList[1].GetChild(2).GetComponent<Image>()!.Sprite);
    }
}
