/*
 * Turns button presses into the delimited strings that spawnManager and CustomTextManager take,
 * filled with paths under the persistent data folder. The view buttons set viewNo, which later
 * goes into the theme message and picks the slot list for picture and video batches.
 * gotoTextSecond sets currentTextNo, which the font, colour, shadow and animation commands use as
 * their text number, so select the view and text before pressing those. When the receiving manager
 * does not exist, the message is dropped.
 */
using System.Globalization;
using System.Text;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// The developer test panel: its buttons build the messages the host would send and hand them
/// straight to the story editor and the text-style manager, with test files from the app's data
/// folder (Theme/, image/1..4.png, video/1..3.mp4, font/, texture/, anim/).
/// </summary>
public class TestingTheme : Component
{
    /// <summary>
    /// 0 and 3 select the portrait slots, 1 and 4 the square ones; batches that may hold videos are
    /// built only for 0 and 1.
    /// </summary>
    public int viewNo;
    public InputField? inpFild;
    public SceneObject? HideObj1, HideObj2, HideObj3, HideObj4, HideObj5, HideObj6;
    public string themePath = "";
    public int currentTextNo;
    /// <summary>
    /// Each entry serves both as the effect's name in the message and as its bundle's file name
    /// under anim/.
    /// </summary>
    public List<string> effectList = new();

    /// <summary>Draws for the test files; seedable so a run can be repeated.</summary>
    [NonSerialized] public Random random = new();

    static string P => AppPaths.PersistentDir;
    /// <summary>
    /// Yields null unless the manager exists, so the ?. calls below do nothing when it is absent.
    /// </summary>
    static spawnManager? Editor => Exists(spawnManager.instance) ? spawnManager.instance : null;
    static CustomTextManager? Styles => Exists(CustomTextManager.instance) ? CustomTextManager.instance : null;
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstFrame() => Log.Info(P);

    public void AniPort() => viewNo = 0;
    public void SinPort() => viewNo = 0;
    public void AniSqr() => viewNo = 1;
    public void SinSqr() => viewNo = 1;
    public void SpedPort() => viewNo = 3;
    public void SpedSqr() => viewNo = 4;

    public void done()
    {
        string name = inpFild?.Text ?? "";
        // Name "abc" in view 1 gives "abc$<P>/Theme/abc.kapsel$$1"; the doubled $ leaves the third
        // field empty and puts the view number fourth.
        themePath = name + "$" + P + "/Theme/" + name + ".kapsel$$" + N(viewNo);
        Log.Info("Path is " + themePath);
        Editor?.LoadThemeFromStorge(themePath);
    }

    /// <summary>
    /// The upper bound of Next is exclusive, so this draws 1 or 2.
    /// </summary>
    public void bgVideoSet() => Editor?.setBgVideo(P + "/video/" + N(random.Next(1, 3)) + ".mp4?5000?8000");
    public void bgImageSet() => Editor?.setBgImageOrColor(P + "/image/" + N(random.Next(1, 3)) + ".png");
    public void font() => Styles?.ChangeTTF(N(currentTextNo) + "?" + P + "/font/Amagro-bold.ttf");
    public void texture() => Styles?.TextPatten(N(currentTextNo) + "?" + P + "/texture/texture.jpg");

    public void setMultiImg() => SendBatch(Batch(SlotCount(photosOnly: true), _ => 2));
    public void setMultiVideo() => SendBatch(Batch(SlotCount(photosOnly: false), _ => 1));
    /// <summary>
    /// The kind is drawn per slot, just before that slot's file number, so with a seeded random the
    /// order of draws decides the whole batch.
    /// </summary>
    public void Mix() => SendBatch(Batch(SlotCount(photosOnly: false), _ => random.Next(1, 3)));

    /// <summary>The slots of the open theme's view; 0 where the batch cannot be sent.</summary>
    int SlotCount(bool photosOnly)
    {
        // Batches that may contain videos stop here for views 3 and 4; photo batches go on.
        if (!photosOnly && viewNo is not (0 or 1)) return 0;
        bool portrait = viewNo is 0 or 3;
        if (viewNo is not (0 or 1 or 3 or 4)) return 0;
        // ImageManager is asked first; SingleViewManager's slots count only when no ImageManager
        // exists.
        if (Exists(tessaly.ImageManager.instance))
            return (portrait ? tessaly.ImageManager.instance!.port_editImages : tessaly.ImageManager.instance!.sqr_editImages).Count;
        if (Exists(tessaly.SingleViewManager.instance))
            return (portrait ? tessaly.SingleViewManager.instance!.port_editImages : tessaly.SingleViewManager.instance!.sqr_editImages).Count;
        return 0;
    }

    /// <summary>One item per slot, '#' between them: kind 2 a photo, 1 a video.</summary>
    string Batch(int slots, Func<int, int> kind)
    {
        // Two photo slots give, for example, "0?<P>/image/3.png?1#1?<P>/image/1.png?1"; zero slots
        // give an empty string, which SendBatch drops.
        var sb = new StringBuilder();
        for (int i = 0; i < slots; i++)
        {
            if (i > 0) sb.Append('#');
            sb.Append(N(i)).Append('?').Append(P);
            if (kind(i) == 2) sb.Append("/image/").Append(N(random.Next(1, 5))).Append(".png?1");
            else sb.Append("/video/").Append(N(random.Next(1, 4))).Append(".mp4?5000?8000?1");
        }
        return sb.ToString();
    }

    void SendBatch(string batch)
    {
        if (batch.Length == 0) return;
        Log.Info(batch);
        Editor?.setMultipleImagesAndVideo(batch);
    }

    public void gotoTextSecond(int no)
    {
        // Stored even without an editor, so later style commands still address this text.
        currentTextNo = no;
        Editor?.gotoTextSecond(N(no));
    }

    public void fontColorChange() => Styles?.OnTextColorChange(N(currentTextNo) + "?#806040FF");
    public void fontGradiantChange() => Styles?.OnTextColorChange(N(currentTextNo) + "?#806040FF?#223366FF");

    public void shadowColorChange()
    {
        // Read once so that all three shadow messages go to the same manager.
        var s = Styles;
        if (s is null) return;
        string n = N(currentTextNo);
        s.ShadowColor(n + "?#73C0ED45");
        s.Shadowoffset(n + "?" + N(random.Next(50, 100)));
        s.ShadowSoftness(n + "?" + N(random.Next(50, 100)));
    }

    public void textAnimation()
    {
        // drawn from the list's own size: a shorter list must not index past its end
        if (effectList.Count == 0)
        {
            Log.Error("Text animation test: the panel lists no effects");
            return;
        }
        var e = effectList[random.Next(0, effectList.Count)];
        Editor?.textAnimationChange(e + "$" + P + "/anim/" + e + ".kapsel$" + N(currentTextNo));
    }

    public void defTextAnim() => Editor?.defaultTextAnimation(N(currentTextNo));

    public void Hide()
    {
        // HideObj1 alone decides the new state and the rest follow it, so objects that had drifted
        // apart line up again.
        bool v = !(HideObj1?.ActiveInHierarchy ?? false);
        foreach (var o in new[] { HideObj1, HideObj2, HideObj3, HideObj4, HideObj5, HideObj6, inpFild?.SceneObject })
            if (o is not null) o.SetActive(v);
    }
}
