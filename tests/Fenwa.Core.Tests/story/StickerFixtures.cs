/*
 * Builds a small object tree in memory, a root and then a child parented to it, gives the root to
 * a BundleWriter and saves it as name.fbundle in the caller's directory. The path comes back so
 * that a test can load the bundle from disk.
 */
using System.Numerics;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Core.Tests.story;

/// <summary>Small sticker and free-text bundles written on the fly: a 160 × 160 body of one hue; a 300 × 100 text template.</summary>
public static class StickerFixtures
{
    public static string Sticker(string dir, string name, Color hue)
    {
        var path = Path.Combine(dir, name + ".fbundle");
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(160, 160));
        var body = new SceneObject("Body", rect: true, parent: root, inWorld: false);
        body.RectTransform!.SetSize(new Vector2(160, 160));
        body.AddComponent<Image>(i => { i.Color = hue; i.RaycastTarget = false; });
        // The root's StickerData refers to the child, so the body has to exist before this
        // component is added.
        root.AddComponent<StickerData>(d => d._StickerObject = body);
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }

    public static string Text(string dir, string name)
    {
        var path = Path.Combine(dir, name + ".fbundle");
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(300, 100));
        var text = new SceneObject("Text", rect: true, parent: root, inWorld: false);
        text.RectTransform!.SetSize(new Vector2(300, 100));
        text.AddComponent<SdfText>(t => { t.FontSize = 60; t.RaycastTarget = false; });
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }
}
