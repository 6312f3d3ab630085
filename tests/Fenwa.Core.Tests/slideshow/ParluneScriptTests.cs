/*
 * Checks what a freshly loaded theme works out for itself: its length, which photo each slot shows
 * and whether the seek bar starts. Photos are sent before the theme is loaded, because the script
 * lays them out when its instance starts. Slots are compared by the position of their sprite in
 * the photo list, and lengths through the static totals of ShowToast and the editor state.
 */
using Fenwa.Engine.Rendering;
using Parlune;
using Vexa;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>What the theme scripts do when an instance starts: the length, the photos in the slots, the seek bar.</summary>
public sealed class ParluneScriptTests
{
    /// <summary>
    /// Fractions are dropped: 12.2 s gives 12, and 70.5 s gives 70, split into 1 minute and 10
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4.0f, 5.5f, 2.7f }, 12, 0, 12)]
    [InlineData(new[] { 70.5f }, 70, 1, 10)]
    public void A_colour_variant_theme_lasts_as_long_as_its_clips(float[] clips, int total, int minutes, int seconds)
    {
        using var p = new ParluneScene();
        // Cleared first, so that a true value after loading can only come from the load.
        p.E.Story.startTimer = false;
        p.LoadTheme(p.VariantBundle(clips: clips), "Variants");
        Assert.Equal((total, minutes, seconds), (ShowToast.totalThemeTime, ShowToast.VideoMinutes, ShowToast.VideoSeconds));
        Assert.Equal(total, p.E.State.TotalVideoLength);
        Assert.True(p.E.Story.startTimer, "the seek bar starts");
    }

    [Fact]
    public void Five_slots_take_two_photos_in_turn()
    {
        using var p = new ParluneScene();
        var photos = new[] { p.Photo("a", Color.Red), p.Photo("b", Color.Blue) };
        p.ChangeImages(photos);
        p.LoadTheme(p.VariantBundle(), "Variants");
        var shown = p.Data.Card_GetImages;
        // IndexOf turns each sprite into its photo number, so five slots over two photos read 0,
        // 1, 0, 1, 0.
        Assert.Equal(new[] { 0, 1, 0, 1, 0 }, p.Variants.ImageList[1].Images.Select(s => shown.IndexOf(s.Sprite!)));
    }

    /// <summary>Slots, fade image and remaining photos of birthday themes; "-1" is the template's own picture.</summary>
    [Theory]
    [InlineData(false, 3, new[] { 0, 1, 2, -1, -1 }, 2, 0)]
    [InlineData(true, 3, new[] { 0, 1, 2, 0, 1 }, -1, 0)]
    [InlineData(false, 7, new[] { 0, 1, 2, 3, 4 }, -1, 2)]
    public void A_birthday_theme_lays_its_photos_into_its_slots(bool special, int photos, int[] slots, int fade, int remaining)
    {
        using var p = new ParluneScene();
        p.ChangeImages(p.Photos(photos));
        // Copied before loading, since a special theme appends repeats to the live list and the
        // numbers must refer to the photos sent.
        var original = p.Data.Card_GetImages.ToList();
        p.LoadTheme(p.BirthdayBundle(special: special), "Birthday");
        var b = p.Birthday;
        // A slot that was not filled holds no photo from the list, so IndexOf gives -1.
        Assert.Equal(slots, b.VideoImg.Select(s => original.IndexOf(s.Sprite!)));
        Assert.All(b.VideoImg, s => Assert.Same(s.Sprite, s.SceneObject.GetChild(0).GetComponent<Fenwa.Engine.UI.Image>()!.Sprite));
        Assert.Equal(fade, original.IndexOf(b.fadeImg!.Sprite!));
        // Photos beyond the slots are counted as remaining: seven photos over five slots leave 2.
        Assert.Equal(remaining, b.remImage);
        if (special) Assert.Equal(new[] { 0, 1, 2, 0, 1 }, p.Data.Card_GetImages.Select(s => original.IndexOf(s)));
    }

    /// <summary>Clips 1.5, 2 and 2.5 s; photo lengths 2 and 3 s in turn, five slots.</summary>
    [Theory]
    [InlineData(false, 5, 14)]   // five photos counted: P = 12, the third clip left out
    [InlineData(false, 11, 29)]  // eleven: P = 27, the second clip left out
    [InlineData(true, 3, 14)]    // repeated to five: P = 12, the third clip left out
    public void A_birthday_theme_lasts_by_its_clips_and_the_photos_shown(bool special, int photos, int total)
    {
        using var p = new ParluneScene();
        // Lengths alternate from the first photo: five take 2 + 3 + 2 + 3 + 2 = 12 s, and eleven
        // take 6 × 2 + 5 × 3 = 27 s, the P of the rows above.
        p.ChangeImages(p.Photos(photos));
        p.E.Story.startTimer = false;
        p.LoadTheme(p.BirthdayBundle(special: special), "Birthday");
        Assert.Equal(total, ShowToast.totalThemeTime);
        Assert.Equal(total, p.E.State.TotalVideoLength);
        Assert.False(p.E.Story.startTimer, "a birthday theme starts the seek bar only in the full preview");
    }

    [Fact]
    public void A_birthday_theme_with_fewer_than_three_clips_stops_before_its_texts()
    {
        using var p = new ParluneScene();
        p.ChangeImages(p.Photos(2));
        p.LoadTheme(p.BirthdayBundle(clips: new[] { 1f, 2f }), "Birthday");
        Assert.Contains(p.S.Errors, e => e.Contains("needs at least 3", StringComparison.Ordinal));
        // The month text is still empty while slot 1 has its photo, so the photos are laid out
        // before the clip count stops the script.
        Assert.Equal("", p.Birthday.Month_Bday_video[0].Content);
        Assert.NotNull(p.Birthday.VideoImg[1].Sprite);
    }
}
