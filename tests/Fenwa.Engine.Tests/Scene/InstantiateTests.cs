/*
 * Pins down what a copy of a scene object tree holds. References to objects or components inside
 * the tree must lead to their counterparts in the copy, references outside it stay as they are,
 * and collections and data classes become new instances. Field types the copier does not take over
 * keep the value a new component starts with. The tests build a tree, often outside the world so
 * that it acts as a template, fill its fields, instantiate it and compare both sides.
 */
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Scene;

/// <summary>
/// The Serializable mark sets this record apart from Plain: a copied Linker gets a new Slot with
/// its references re-pointed, while a Plain is refused.
/// </summary>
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
    /// <summary>
    /// Private, yet still copied with the component; the property gives the test access to it.
    /// </summary>
    private string secret = "";
    /// <summary>
    /// Left out of the copy: a copied Linker has the initializer's 5 even when the template holds
    /// 99.
    /// </summary>
    [NonSerialized] public int Cache = 5;

    public string Secret { get => secret; set => secret = value; }
}

/// <summary>A plain class, neither data nor an asset.</summary>
public class Plain
{
    public SceneObject? Target;
}

/// <summary>
/// Gathers the kinds of value the copier meets: collections with references as keys, values or
/// elements, tuples, pairs, and types it does not take over, such as Plain, Task and Action.
/// </summary>
public class Holder : Component
{
    public Dictionary<string, SceneObject> ByName = new();
    public Dictionary<Holder, int> Scores = new();
    public HashSet<SceneObject> Set = new();
    public Queue<Holder> Waiting = new();
    public Stack<int> Undo = new();
    public (SceneObject? Object, string Label) Pair;
    public Tuple<Holder?, int>? Boxed;
    public List<KeyValuePair<string, Holder?>> Pairs = new();
    public Plain Helper = new();
    public Task Pending = Task.CompletedTask;
    public List<Action> Callbacks = new();
    public Dictionary<string, int> Empty = new(StringComparer.OrdinalIgnoreCase);
}

public class InstantiateTests
{
    public InstantiateTests() => World.Create();

    [Fact]
    public void Collections_tuples_and_pairs_are_copied_and_re_pointed_and_other_classes_are_refused_loudly()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            // Built outside the world, so its components take no lifecycle steps and the tree
            // serves purely as a template.
            var root = new SceneObject("root", inWorld: false);
            var child = new SceneObject("child", inWorld: false);
            child.SetParent(root, false);
            var a = root.AddComponent<Holder>();
            var b = child.AddComponent<Holder>();
            var outside = new SceneObject("outside");
            a.ByName["child"] = child;
            a.ByName["outside"] = outside;
            a.Scores[b] = 3;
            a.Set.Add(child);
            a.Waiting.Enqueue(b);
            a.Waiting.Enqueue(a);
            a.Undo.Push(1);
            a.Undo.Push(2);
            a.Pair = (child, "pair");
            a.Boxed = Tuple.Create<Holder?, int>(b, 7);
            a.Pairs.Add(new("b", b));
            a.Helper = new Plain { Target = child };
            // A task that is not completed, so it cannot be mistaken for the Task.CompletedTask a
            // new Holder starts with.
            a.Pending = new TaskCompletionSource().Task;
            a.Callbacks.Add(() => { });
            a.Empty["X"] = 1;

            var copy = SceneObject.Instantiate(root);
            var ca = copy.GetComponent<Holder>()!;
            var cchild = copy.FindChild("child")!;
            var cb = cchild.GetComponent<Holder>()!;

            Assert.NotSame(a.ByName, ca.ByName);
            Assert.Same(cchild, ca.ByName["child"]);
            Assert.Same(outside, ca.ByName["outside"]);
            // The key is a reference too, so the entry has to be filed under the child's copy,
            // with its value of 3 kept.
            Assert.Equal(3, Assert.Single(ca.Scores, kv => kv.Key == cb).Value);
            Assert.Same(cchild, Assert.Single(ca.Set));
            // A queue lists its oldest entry first and a stack its newest, so pushing 1 then 2
            // reads back as 2, 1. A stack copied by pushing items in that listed order would come
            // out reversed.
            Assert.Equal(new[] { cb, ca }, ca.Waiting);
            Assert.Equal(new[] { 2, 1 }, ca.Undo);
            Assert.Equal((cchild, "pair"), ca.Pair);
            Assert.Same(cb, ca.Boxed!.Item1);
            Assert.Equal(7, ca.Boxed.Item2);
            Assert.Same(cb, Assert.Single(ca.Pairs).Value);
            Assert.True(ca.Empty.ContainsKey("x")); // the comparer came along
            // the template keeps its own
            Assert.Same(child, a.ByName["child"]);
            Assert.Same(b, a.Waiting.Peek());

            // a plain class and a task are neither copied nor shared: the copy has its own initial value
            Assert.NotSame(a.Helper, ca.Helper);
            Assert.Null(ca.Helper.Target);
            Assert.Same(Task.CompletedTask, ca.Pending);
            // The list keeps its length of one, but the delegate in it becomes null; this adds no
            // error, as the total stays at two below.
            Assert.Null(Assert.Single(ca.Callbacks));
            Assert.Single(errors, e => e.Contains("Holder.Helper") && e.Contains("a Plain"));
            Assert.Single(errors, e => e.Contains("Holder.Pending"));

            SceneObject.Instantiate(root);
            Assert.Equal(2, errors.Count); // once per field, not per copy
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void A_copied_audio_source_starts_stopped_at_zero_with_the_settings_of_its_template()
    {
        var root = new SceneObject("music");
        var source = root.AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", new float[88200], 2, 44100);
        source.Loop = true;
        source.Volume = 0.5f;
        source.Time = 0.5f;
        source.Play();

        var copy = SceneObject.Instantiate(root).GetComponent<AudioSource>()!;
        // The clip is an asset, so both sources share it, while loop and volume are copied as
        // values; playing state and position belong to the running source and start over.
        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal((true, 0.5f), (copy.Loop, copy.Volume));
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);
        Assert.True(source.IsPlaying);
    }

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
        // c sits on the deepest object, so this field can be filled just when the copy of that
        // object exists; references cannot be settled object by object on the way down.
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
        // Instantiating puts the copy in the world, down to its deepest object, and leaves the
        // template outside.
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
        // Turned off on the child alone, so the copy has to carry the child's own flag rather than
        // one derived from its parents.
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

        // The template's anchors span the whole holder, so zero offsets give exactly 720 by 1280.
        // For that, its own 50 by 50 SizeDelta has to be discarded, and the scale of 3 is reset as
        // well; a plain Instantiate would keep that scale.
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
