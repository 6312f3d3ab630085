/*
 * Checks placement arithmetic in two classes: TransformTests covers parented 3D transforms and
 * lookups in the object tree, and RectTransformTests covers UI rectangles laid out by anchors,
 * pivot and offsets. The constructors create a world first because scene objects are made without
 * naming one, and the scene search goes through World.Current. Expected values are worked out by
 * hand from small numbers, so a changed rule shows up as a definite wrong coordinate. Results that
 * pass through rotations are compared with a tolerance, while the plain anchor sums are compared
 * exactly or to three decimals.
 */
using System.Numerics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Scene;

public class TransformTests
{
    public TransformTests() => World.Create();

    /// <summary>
    /// Compares by distance rather than by component equality, because a 90 degree rotation leaves
    /// small float residues where the exact result is zero.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", parent: p);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale applies first, then rotation, then translation: (1,0,0) becomes (2,0,0), turns to
        // (0,2,0) and moves to (10,2,0).
        Near(new Vector3(10, 2, 0), c.Transform.Position);
        // Setting the world position runs the same steps backwards: less the parent's position it
        // is (0,4,0), turned back (4,0,0), and halved (2,0,0).
        c.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), c.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_values()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(100, 0, 0);
        var kept = new SceneObject("kept");
        kept.Transform.LocalPosition = new Vector3(5, 5, 0);
        // Keeping the world placement rewrites the local values: 5 - 100 = -95 on x.
        kept.SetParent(a, worldPositionStays: true);
        Near(new Vector3(5, 5, 0), kept.Transform.Position);
        Near(new Vector3(-95, 5, 0), kept.Transform.LocalPosition);

        var local = new SceneObject("local");
        local.Transform.LocalPosition = new Vector3(5, 5, 0);
        // Here the local values stay and the world placement moves instead: 100 + 5 = 105 on x.
        local.SetParent(a, worldPositionStays: false);
        Near(new Vector3(105, 5, 0), local.Transform.Position);
        Assert.Equal(1, local.SiblingIndex);
        // The object was added after "kept" and so has index 1; writing the index reorders the
        // parent's children.
        local.SiblingIndex = 0;
        Assert.Same(local, a.GetChild(0));
    }

    [Fact]
    public void Reparenting_into_and_out_of_a_zero_z_scale_keeps_x_and_y()
    {
        var flat = new SceneObject("flat");
        flat.Transform.LocalPosition = new Vector3(100, 50, 0);
        flat.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A zero scale on z makes the parent's matrix impossible to invert, so a conversion
        // relying on the full inverse would fail or spoil x and y as well.
        flat.Transform.LocalScale = new Vector3(2, 2, 0);
        var into = new SceneObject("into");
        into.Transform.LocalPosition = new Vector3(110, 70, 0);
        into.SetParent(flat, worldPositionStays: true);
        Near(new Vector3(110, 70, 0), into.Transform.Position);
        // The offset from the parent is (10,20); turned back by 90 degrees it is (20,-10), and
        // divided by the scale of 2 it is (10,-5). On z there is nothing to divide by, and the
        // expected value is 0.
        Near(new Vector3(10, -5, 0), into.Transform.LocalPosition);

        var child = new SceneObject("child", parent: flat);
        child.Transform.LocalPosition = new Vector3(3, 4, 0);
        // Taken before the parent is removed: (3,4) scales to (6,8), turns to (-8,6) and lands at
        // (92,56).
        var world = child.Transform.Position;
        child.SetParent(null, worldPositionStays: true);
        Near(world, child.Transform.Position);
        // Leaving the parent folds its scale into the child, so the flattened z stays 0 while x
        // and y become 2.
        Near(new Vector3(2, 2, 0), child.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 300, 270)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Rotations are compared instead of angles, since different angle triples can describe the
        // same turn. The absolute value is needed because q and -q are the same rotation, with a
        // dot product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Transform.ToEuler(q)}");
    }

    [Fact]
    public void Rotate_about_z_accumulates()
    {
        var o = new SceneObject("o");
        for (int i = 0; i < 3; i++) o.Transform.Rotate(Vector3.UnitZ, 30);
        // Three turns of 30 add up to 90, which shows that Rotate takes degrees and builds on the
        // current rotation. Two decimals absorb the error of the trip through the quaternion.
        Assert.Equal(90, o.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Finding_children_by_name_and_path_and_objects_in_the_scene()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", parent: root);
        var b = new SceneObject("b", parent: a);
        var hidden = new SceneObject("hidden", parent: root);
        hidden.SetActive(false);
        Assert.Same(b, root.FindChild("a/b"));
        Assert.Same(hidden, root.FindChild("hidden")); // inactive children are found by path
        Assert.Null(root.FindChild("a/x"));
        Assert.Same(b, World.Current.Find("b"));
        Assert.Null(World.Current.Find("hidden")); // the scene search skips inactive ones
        // The path leaves out the object it starts from, so it can be handed back to FindChild on
        // that same object.
        Assert.Equal("a/b", b.PathFrom(root));
    }

    [Fact]
    public void Component_lookup_on_children_and_parents_with_and_without_inactive()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", parent: root);
        var probe = child.AddComponent<Probe>();
        // The probe sits on the child alone, so finding it from the root proves that the search
        // goes down the tree; the Linker below does the same upwards.
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        var up = root.AddComponent<Linker>();
        Assert.Same(up, child.GetComponentInParent<Linker>());
        child.SetActive(false);
        // The component itself is still enabled here; it is the inactive object carrying it that
        // hides it from the default search.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Probe>(true));
        probe.Enabled = false;
        Assert.False(probe.Enabled);
    }
}

public class RectTransformTests
{
    public RectTransformTests() => World.Create();

    /// <summary>
    /// With no parent of its own, the rectangle's size is simply its size delta, which gives the
    /// tests a known area to anchor against.
    /// </summary>
    static RectTransform Parent(float w, float h)
    {
        var p = SceneObject.CreateUI("parent").RectTransform!;
        p.SizeDelta = new Vector2(w, h);
        return p;
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_size_plus_the_size_delta()
    {
        var p = Parent(720, 1280);
        var c = SceneObject.CreateUI("c", p.SceneObject).RectTransform!;
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.SizeDelta = new Vector2(-20, -40);
        // Fully stretched anchors span the whole parent, and the size delta is added to that: 720
        // - 20 = 700 and 1280 - 40 = 1240.
        Assert.Equal(700, c.Width, 3);
        Assert.Equal(1240, c.Height, 3);
        // With the pivot at the centre and no anchored position, the missing 20 by 40 is shared
        // evenly between opposite sides, hence 10 and 20 on each.
        Assert.Equal(new Vector2(10, 20), c.OffsetMin);
        Assert.Equal(new Vector2(-10, -20), c.OffsetMax);
    }

    [Fact]
    public void Point_anchor_places_the_pivot_at_anchor_plus_anchored_position()
    {
        var p = Parent(200, 100);
        var c = SceneObject.CreateUI("c", p.SceneObject).RectTransform!;
        c.AnchorMin = c.AnchorMax = new Vector2(1, 1); // top-right corner
        c.Pivot = new Vector2(1, 1);
        c.SizeDelta = new Vector2(50, 20);
        c.AnchoredPosition = new Vector2(-5, -5);
        // The parent's centre is its origin, so its top-right corner is at (100,50); adding the
        // anchored (-5,-5) gives (95,45).
        Assert.Equal(new Vector3(95, 45, 0), c.LocalPosition);
        c.LocalPosition = new Vector3(0, 0, 7);
        // Writing the local position solves for the anchored one: (0,0) - (100,50). The z of 7 has
        // no part in it.
        Assert.Equal(new Vector2(-100, -50), c.AnchoredPosition);
    }

    [Fact]
    public void Setting_offsets_updates_size_and_position_and_order_matters()
    {
        var p = Parent(400, 400);
        var c = SceneObject.CreateUI("c", p.SceneObject).RectTransform!;
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.OffsetMin = new Vector2(10, 10);
        c.OffsetMax = new Vector2(-30, -30);
        Assert.Equal(new Vector2(10, 10), c.OffsetMin);
        Assert.Equal(new Vector2(-30, -30), c.OffsetMax);
        // The size delta is the difference of the offsets, -30 - 10 = -40, so the width is 400 -
        // 40 = 360. The pivot lies halfway between the offsets, at (10 - 30) / 2 = -10.
        Assert.Equal(360, c.Width, 3);
        Assert.Equal(new Vector2(-10, -10), c.AnchoredPosition);

        // with a point anchor the size delta set afterwards overrides the offsets' size
        var d = SceneObject.CreateUI("d", p.SceneObject).RectTransform!;
        d.OffsetMin = new Vector2(-50, -50);
        d.SizeDelta = new Vector2(10, 10);
        Assert.Equal(10, d.Width, 3);
        var e = SceneObject.CreateUI("e", p.SceneObject).RectTransform!;
        // A size of 10 around the centre puts the upper right corner at 5. Moving only the lower
        // left to -50 keeps that corner in place, so the width becomes 5 + 50 = 55.
        e.SizeDelta = new Vector2(10, 10);
        e.OffsetMin = new Vector2(-50, -50);
        Assert.Equal(55, e.Width, 3);
    }
}
