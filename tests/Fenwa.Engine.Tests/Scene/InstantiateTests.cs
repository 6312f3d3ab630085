using System.Numerics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Scene;

[Serializable]
public class Slot
{
    public string Label = "";
    public SceneObject? Target;
    public List<Linker> Peers = new();
}

public class Linker : Component
{
    public SceneObject? Grandchild;
    public Linker? Other;
    public List<Linker> Links = new();
    public Linker[] Array = System.Array.Empty<Linker>();
    public Slot Record = new();
    public SceneObject? Outside;
    public int Number;
    private string secret = "";
    [NonSerialized] public int Cache = 5;

    public string Secret { get => secret; set => secret = value; }
}

public class InstantiateTests
{
    public InstantiateTests() => World.Create();

    [Fact]
    public void References_into_the_copied_tree_point_to_the_copy_and_outside_ones_stay()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root", inWorld: false);
        var child = new SceneObject("child", inWorld: false);
        child.SetParent(root, false);
        var grand = new SceneObject("grand", inWorld: false);
        grand.SetParent(child, false);

        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        var c = grand.AddComponent<Linker>();
        a.Grandchild = grand;
        a.Other = c;
        a.Links = new() { b, c };
        a.Array = new[] { c, b };
        a.Record = new Slot { Label = "slot", Target = grand, Peers = new() { b } };
        a.Outside = outside;
        a.Number = 42;
        a.Secret = "hidden";
        a.Cache = 99;

        var copy = SceneObject.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        var cgrand = copy.FindChild("child/grand")!;
        var cb = copy.FindChild("child")!.GetComponent<Linker>();
        var cc = cgrand.GetComponent<Linker>();

        Assert.Same(cgrand, ca.Grandchild);
        Assert.Same(cc, ca.Other);
        Assert.Equal(new[] { cb, cc }, ca.Links);
        Assert.Equal(new[] { cc, cb }, ca.Array);
        Assert.NotSame(a.Links, ca.Links);
        Assert.NotSame(a.Record, ca.Record);
        Assert.Equal("slot", ca.Record.Label);
        Assert.Same(cgrand, ca.Record.Target);
        Assert.Same(cb, ca.Record.Peers[0]);
        Assert.Same(outside, ca.Outside);
        Assert.Equal(42, ca.Number);
        Assert.Equal("hidden", ca.Secret);
        Assert.Equal(5, ca.Cache); // not data: starts fresh

        // the template is untouched
        Assert.Same(grand, a.Grandchild);
        Assert.False(root.IsInWorld);
        Assert.True(copy.IsInWorld && cgrand.IsInWorld);
    }

    [Fact]
    public void Copies_keep_active_flags_names_layers_and_local_placement()
    {
        var root = new SceneObject("root", inWorld: false) { Layer = 5 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var off = new SceneObject("off", inWorld: false);
        off.SetParent(root, false);
        off.SetActive(false);

        var copy = SceneObject.Instantiate(root);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.False(copy.FindChild("off")!.ActiveSelf);
    }

    [Fact]
    public void Template_placement_fills_the_holder_at_scale_one()
    {
        var holder = SceneObject.CreateUI("holder");
        holder.RectTransform!.SizeDelta = new Vector2(720, 1280);
        holder.Transform.LocalPosition = new Vector3(1000, 0, 0);
        var template = new SceneObject("tpl", rect: true, inWorld: false);
        template.RectTransform!.SizeDelta = new Vector2(50, 50);
        template.RectTransform.AnchorMin = Vector2.Zero;
        template.RectTransform.AnchorMax = Vector2.One;
        template.Transform.LocalScale = new Vector3(3, 3, 3);
        template.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        var o = Instantiator.InstantiateTemplate(template, holder);
        Assert.Same(holder, o.Parent);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(720, o.RectTransform!.Width, 3);
        Assert.Equal(1280, o.RectTransform.Height, 3);
        Assert.Equal(Vector2.Zero, o.RectTransform.OffsetMin);
        Assert.Equal(Vector2.Zero, o.RectTransform.OffsetMax);
    }
}
