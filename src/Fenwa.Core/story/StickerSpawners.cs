using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>What the two spawners share: the sticker area, the session lists, the bundle road.</summary>
public abstract class FrameSpawner : Component
{
    public Vector2 stickerPosition;
    public bool selectSticker;
    public SceneObject? spawnObj;

    protected static spawnManager? Editor => Exists(spawnManager.instance) ? spawnManager.instance : null;
    protected static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    protected static bool AnimatedTheme => Exists(ImageManager.instance);

    /// <summary>
    /// Loads <paramref name="name"/> from <paramref name="bundle"/> and hands the template to
    /// <paramref name="build"/>, which makes and places the frame. Any failure (bundle, object,
    /// building) is logged, leaves no stray frame, releases the bundle and changes no list.
    /// </summary>
    protected IEnumerator<Wait?> LoadAndBuild(string name, string bundle, string kind, Func<SceneObject, SceneObject> build)
    {
        Log.Info("LoadBundle -" + bundle);
        var load = new BundleObjectLoad(bundle, name, kind);
        yield return Wait.For(load.Run());
        if (!load.Succeeded)
        {
            Log.Error("LoadBundle ex : " + load.Error);
            yield break;
        }
        spawnObj = load.Template;
        SceneObject? frame = null;
        try
        {
            frame = build(load.Template!);
            load.Bundle.Release(false);
        }
        catch (Exception ex)
        {
            Log.Error("exx " + ex.Message);
            if (Exists(frame)) DestroyNow(frame);
            spawnObj = null;
            load.Bundle.Release(true);
        }
    }

    /// <summary>Puts a new frame last under the view's sticker area and lists it.</summary>
    protected static void Attach(SceneObject frame, SceneObject content, string descriptor)
    {
        var area = Editor?.StickerArea ?? throw new InvalidOperationException("the editor has no sticker area");
        frame.SetParent(area, false);
        frame.SetAsLastSibling();
        var session = Session ?? throw new InvalidOperationException("no session");
        session.stickerPath.Add(descriptor);
        session.stickerTextObj.Add(content);
    }

    /// <summary>"name$bundle[$…]": the name, then the bundle path (a path may hold "$" only where the format allows: after the name).</summary>
    internal static string[]? SplitDescriptor(string? descriptor, int fields)
    {
        if (string.IsNullOrEmpty(descriptor)) return null;
        var parts = descriptor.Split('$', fields);
        return parts.Length >= 2 ? parts : null;
    }
}

/// <summary>Adds stickers from bundles, each in an edit frame under the sticker area.</summary>
public class MoveStickers : FrameSpawner
{
    public static MoveStickers? instance;

    public SceneObject? buttonBorder;
    public SceneObject? btnSpawnBorder;
    public SceneObject? stickerSpawn;
    public string[]? stickerSplitPath;

    protected override void OnCreated()
    {
        instance = this;
        // a new editor scene has no frames: entries left by an earlier scene (a template export) are dead
        if (Session is { } s)
        {
            s.stickerPath.Clear();
            s.stickerTextObj.Clear();
        }
    }

    /// <summary>"name$bundle": adds one sticker; an empty message adds the previous one again.</summary>
    [HostMessage]
    public void newStikerSpawn(string temp)
    {
        if (!string.IsNullOrEmpty(temp))
        {
            // the name, then the rest as the bundle path
            var parts = SplitDescriptor(temp, 2);
            if (parts is null)
            {
                Log.Error($"newStikerSpawn: '{temp}' is not name$bundle; nothing is added");
                return;
            }
            stickerSplitPath = parts;
        }
        if (stickerSplitPath is null)
        {
            Log.Error("newStikerSpawn: no sticker to add again");
            return;
        }
        StartRoutine(LoadSticker(stickerSplitPath[0], stickerSplitPath[1]));
    }

    IEnumerator<Wait?> LoadSticker(string name, string bundle)
    {
        Editor?.deselectAllImages();
        return LoadAndBuild(name, bundle, "sticker", Build);

        SceneObject Build(SceneObject template)
        {
            if (!Exists(buttonBorder)) throw new InvalidOperationException("the editor has no sticker frame template");
            var data = template.GetComponent<StickerData>() ?? throw new InvalidOperationException($"{name} is not a sticker (no StickerData)");
            var body = data._StickerObject?.RectTransform?.Rect.Size ?? template.RectTransform?.Rect.Size ?? new Vector2(200, 200);
            var frame = Instantiator.Instantiate(buttonBorder!, null);
            frame.Transform.LocalPosition = new Vector3(stickerPosition, 0);
            frame.RectTransform?.SetSize(body);
            var clickFrame = frame.GetComponent<StickButtonClick>() ?? throw new InvalidOperationException("the frame template has no StickButtonClick");
            clickFrame.borderParent?.RectTransform?.SetSize(body);
            var sticker = Instantiator.Instantiate(template, null);
            sticker.Transform.LocalPosition = Transform.Position;
            if (template.RectTransform is { } tr) sticker.RectTransform?.SetSize(tr.Rect.Size);
            clickFrame.animatedObject = sticker;
            sticker.SetParent(frame.GetChild(0), false);
            if (AnimatedTheme) frame.Transform.LocalPosition = new Vector3(0, 256, 0);
            Attach(frame, sticker, name + "$" + bundle);
            btnSpawnBorder = frame;
            stickerSpawn = sticker;
            var editor = Editor;
            if (AnimatedTheme && editor is not null && Exists(editor.replayBtn) && editor.replayBtn!.ActiveSelf) editor.replayTheme();
            return frame;
        }
    }
}

/// <summary>Adds free texts from text bundles, each in an edit frame, and opens the host's text editor on them.</summary>
public class MoveText : FrameSpawner
{
    public static MoveText? instance;

    public SceneObject? buttonPre;
    public SceneObject? btnSpawnBorder;
    public SceneObject? textSpawn;
    public int textSelectedIndex;
    public string[]? stickerSplitPath;

    protected override void OnCreated() => instance = this;

    /// <summary>"template$bundle$text": the text is everything after the second "$"; empty adds the previous one again.</summary>
    [HostMessage]
    public void generateNewText(string temp)
    {
        if (!string.IsNullOrEmpty(temp))
        {
            var parts = SplitDescriptor(temp, 3);
            if (parts is null || parts.Length < 3)
            {
                Log.Error($"generateNewText: '{temp}' is not template$bundle$text; nothing is added");
                return;
            }
            stickerSplitPath = parts;
        }
        if (stickerSplitPath is null)
        {
            Log.Error("generateNewText: no text to add again");
            return;
        }
        var (name, bundle, text) = (stickerSplitPath[0], stickerSplitPath[1], stickerSplitPath[2]);
        StartRoutine(LoadAndBuild(name, bundle, "text template", template => Build(template, name, bundle, text)));
    }

    SceneObject Build(SceneObject template, string name, string bundle, string text)
    {
        var editor = Editor;
        if (editor is not null)
        {
            editor.textSpawnTimeAndroidFontViewManage = true;
            editor.deselectAllImages();
        }
        if (!Exists(buttonPre)) throw new InvalidOperationException("the editor has no text frame template");
        if (template.ChildCount == 0 || template.GetChild(0).GetComponent<SdfText>() is null)
            throw new InvalidOperationException($"{name} is not a text template (its first child has no text)");
        var frame = Instantiator.Instantiate(buttonPre!, null);
        frame.Transform.LocalPosition = new Vector3(stickerPosition, 0);
        var content = Instantiator.Instantiate(template, null);
        content.Transform.LocalPosition = Transform.Position;
        var sdf = content.GetChild(0).GetComponent<SdfText>()!;
        sdf.Text = text;
        var clickFrame = frame.GetComponent<TextButtonClick>() ?? throw new InvalidOperationException("the frame template has no TextButtonClick");
        clickFrame.animatedText = content;
        content.SetParent(frame.GetChild(0), false);
        content.SiblingIndex = 0;
        if (AnimatedTheme) frame.Transform.LocalPosition = new Vector3(0, 200, 0);
        Attach(frame, content, name + "$" + bundle);
        btnSpawnBorder = frame;
        textSpawn = content;
        textSelectedIndex = frame.SiblingIndex;
        StartRoutine(FitLast());
        if (AnimatedTheme && editor is not null)
        {
            editor.themePause("");
            if (!(Exists(editor.replayBtn) && editor.replayBtn!.ActiveSelf)) editor.enableResumeButton();
        }
        clickFrame.themeDefaultFont = sdf.Font;
        clickFrame.themeDefaultFontLineSpace = sdf.LineSpacing;
        clickFrame.textMaxSize = sdf.FontSizeMax;
        clickFrame.textChangeSize = sdf.CurrentFontSize;
        passJsonData(textSelectedIndex, text);
        return frame;
    }

    IEnumerator<Wait?> FitLast()
    {
        yield return Wait.RealSeconds(0.01);
        if (Exists(btnSpawnBorder) && Exists(textSpawn)) TextButtonClick.FitFrame(btnSpawnBorder!, textSpawn!, textSpawn!);
    }

    /// <summary>Opens the host's text editor on a new free text, with the default style.</summary>
    public void passJsonData(int index, string text)
    {
        OpenEditor(text, index);
        Editor?.sendTextSetColorAndShadow(null, null, null, "1", null, null, null, null, 100);
    }

    /// <summary>The host's text editor on free text <paramref name="index"/> ("1" marks a free text).</summary>
    internal static void OpenEditor(string text, int index)
    {
        if (Exists(spawnManager.instance)) spawnManager.instance!.isThemeText = false;
        var record = new TextData { Bdate = "", Bmonth = "", data = new[] { text } };
        ShowToast.CallHost("openEditTextEditor", JsonRecords.ToJson(record), "1", index.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Replaces the text of the free text created last.</summary>
    [HostMessage]
    public void ListStickerClick(string temp)
    {
        if (!Exists(textSpawn) || textSpawn!.ChildCount == 0) return;
        if (textSpawn.GetChild(0).GetComponent<SdfText>() is { } t) t.Text = temp;
    }

    public void stikerDone() { }
}
