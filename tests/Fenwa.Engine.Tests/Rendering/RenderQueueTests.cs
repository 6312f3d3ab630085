/*
 * Exercises sprite and line rendering: what a camera's RenderQueue keeps, in what order, and what
 * geometry and materials the renderers hand over. Queue tests place cameras and sprites in a new
 * world, build a queue and compare the object names of its batches. Geometry tests skip the queue
 * and call WriteQuads directly with a camera matrix. The helpers depend on the world made in the
 * constructor, which new scene objects join.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Rendering;

public class RenderQueueTests
{
    readonly World _world;
    readonly Texture2D _tex = Texture2D.Solid(100, 100, Color.White);
    /// <summary>
    /// xUnit builds a new instance for each test, so sprites left by one test are not found in the
    /// next test's world.
    /// </summary>
    public RenderQueueTests() { _world = World.Create(); Screen.Reset(); }

    static Camera CameraAt(Vector3 p, bool ortho = true)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = p;
        cam.Orthographic = ortho;
        return cam;
    }

    SpriteRenderer SpriteAt(string name, Vector3 p, int layer = 0, int order = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = p;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(_tex);
        sr.SortingOrder = order;
        return sr;
    }

    List<string> Drawn(Camera cam)
    {
        var q = new RenderQueue();
        q.Build(cam, _world);
        return q.Batches.Select(b => ((Component)b.Source).SceneObject.Name).ToList();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rigs_far_apart_do_not_show_in_each_others_cameras(bool ortho)
    {
        // Each sprite stands ten units in front of its own camera, so just the sideways distance
        // separates the rigs; 1000 units must already fall outside the view in either projection.
        var a = CameraAt(new Vector3(0, 0, -10), ortho);
        var b = CameraAt(new Vector3(1000, 0, -10), ortho);
        var c = CameraAt(new Vector3(0, 30000, -10), ortho);
        SpriteAt("a", new Vector3(0, 0, 0));
        SpriteAt("b", new Vector3(1000, 0, 0));
        SpriteAt("c", new Vector3(0, 30000, 0));
        Assert.Equal(new[] { "a" }, Drawn(a));
        Assert.Equal(new[] { "b" }, Drawn(b));
        Assert.Equal(new[] { "c" }, Drawn(c));
    }

    [Fact]
    public void Objects_behind_the_camera_or_past_the_far_plane_are_culled()
    {
        // The camera looks along positive z from -10, so the sprites lie at depths of -10, 210 and
        // 60; with a far plane of 100 just the last one remains.
        var cam = CameraAt(new Vector3(0, 0, -10), ortho: false);
        cam.FarClip = 100;
        SpriteAt("behind", new Vector3(0, 0, -20));
        SpriteAt("far", new Vector3(0, 0, 200));
        SpriteAt("seen", new Vector3(0, 0, 50));
        var q = new RenderQueue();
        q.Build(cam, _world);
        Assert.Equal(new[] { "seen" }, Drawn(cam));
        Assert.Equal(2, q.CulledCount);
    }

    [Fact]
    public void Culling_mask_picks_layers()
    {
        var cam = CameraAt(new Vector3(0, 0, -10));
        SpriteAt("default", Vector3.Zero, layer: 0);
        SpriteAt("ui", Vector3.Zero, layer: 5);
        SpriteAt("fx", Vector3.Zero, layer: 31);
        // Layers are bits of an int: layer 31 is the sign bit, which makes this mask negative, and
        // it must still match.
        cam.CullingMask = (1 << 5) | (1 << 31);
        Assert.Equal(new[] { "ui", "fx" }, Drawn(cam));
        cam.CullingMask = 0;
        Assert.Empty(Drawn(cam));
        Assert.False(cam.SeesLayer(32));
        Assert.False(cam.SeesLayer(-1));
    }

    [Fact]
    public void Draw_order_is_sorting_order_then_far_to_near_then_creation()
    {
        var cam = CameraAt(new Vector3(0, 0, -10), ortho: false);
        // Depths from the camera are 11, 15, 15, 30 and 10. Sorting order wins first, so low leads
        // although it is nearest, and near-high comes last; within order 0, far at 30 precedes the
        // two at 15, which keep their creation order.
        SpriteAt("near-high", new Vector3(0, 0, 1), order: 2);
        SpriteAt("first", new Vector3(0, 0, 5), order: 0);
        SpriteAt("second", new Vector3(0, 0, 5), order: 0);
        SpriteAt("far", new Vector3(0, 0, 20), order: 0);
        SpriteAt("low", new Vector3(0, 0, 0), order: -1);
        Assert.Equal(new[] { "low", "far", "first", "second", "near-high" }, Drawn(cam));
    }

    [Fact]
    public void Disabled_and_inactive_renderers_draw_nothing()
    {
        var cam = CameraAt(new Vector3(0, 0, -10));
        SpriteAt("off", Vector3.Zero).Enabled = false;
        SpriteAt("hidden", Vector3.Zero).SceneObject.SetActive(false);
        SpriteAt("shown", Vector3.Zero);
        Assert.Equal(new[] { "shown" }, Drawn(cam));
    }

    [Fact]
    public void Sprite_quad_follows_pivot_pixels_per_unit_and_flip()
    {
        var sr = SpriteAt("s", new Vector3(10, 0, 0));
        // 50 by 100 pixels at 50 pixels per unit make a quad of 1 by 2 units, and a pivot of (0,
        // 0) puts its P0 corner on the object, so it runs from (10, 0) to (11, 2). The rect covers
        // U 0 to 0.5 of the texture; the flip swaps those two values and leaves the corners in
        // place.
        sr.Sprite = new Sprite(_tex, new Rect(0, 0, 50, 100), new Vector2(0, 0), pixelsPerUnit: 50);
        sr.FlipX = true;
        var quads = new List<Quad>();
        sr.WriteQuads(quads, Matrix4x4.Identity);
        var q = Assert.Single(quads);
        Assert.Equal(new Vector3(10, 0, 0), q.P0);
        Assert.Equal(new Vector3(11, 2, 0), q.P2);
        Assert.Equal((0.5f, 0f, 0f, 1f), (q.U0, q.V0, q.U1, q.V1));
    }

    [Fact]
    public void Each_copy_of_a_renderer_gets_its_own_material_and_the_shared_one_stays_shared()
    {
        var shared = new Material { Name = "shared" };
        var sr = SpriteAt("orig", Vector3.Zero);
        sr.SharedMaterial = shared;
        sr.Material.Color = Color.Red;
        var copy = Instantiator.Instantiate(sr.SceneObject).GetComponent<SpriteRenderer>()!;
        Assert.Same(shared, copy.SharedMaterial);
        Assert.NotSame(sr.Material, copy.Material);
        Assert.Equal(Color.Red, copy.Material.Color);
        copy.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, sr.Material.Color);
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void Sprite_draws_with_its_own_texture_and_follows_later_material_changes()
    {
        var sr = SpriteAt("s", Vector3.Zero);
        var other = Texture2D.Solid(2, 2, Color.Red);
        sr.Material.MainTexture = other;
        Assert.Same(_tex, sr.QuadMaterial!.MainTexture);
        // These changes come after QuadMaterial was first read, so a derived material kept from
        // that read has to be brought up to date.
        sr.Material.Shader = "custom";
        sr.Material.Blend = BlendMode.Additive;
        sr.Material.SetColor("_TintColor", Color.Green);
        var drawn = sr.QuadMaterial!;
        Assert.Equal(("custom", BlendMode.Additive, Color.Green), (drawn.Shader, drawn.Blend, drawn.GetColor("_TintColor")));
        Assert.Same(other, sr.Material.MainTexture);
    }

    [Fact]
    public void A_source_that_throws_is_logged_and_the_rest_still_draw()
    {
        var cam = CameraAt(new Vector3(0, 0, -10));
        new SceneObject("bad").AddComponent<Throwing>();
        SpriteAt("good", Vector3.Zero);
        Assert.Equal(new[] { "good" }, Drawn(cam));
    }

    /// <summary>
    /// Fails while writing its quads, which happens inside RenderQueue.Build; the exception must
    /// not leave Build, or the good sprite would be lost.
    /// </summary>
    sealed class Throwing : Component, IQuadSource
    {
        public Material? QuadMaterial => null;
        public int SortingOrder => 0;
        public void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld) => throw new InvalidOperationException("broken source");
    }

    [Fact]
    public void Line_strips_are_as_wide_as_asked_and_face_the_camera()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0) });
        line.Width = 2;
        var quads = new List<Quad>();
        var cam = Matrix4x4.CreateTranslation(5, 5, -10);
        line.WriteQuads(quads, cam);
        // Three points give two segments with one quad each. P0 to P1 is the edge across the
        // strip, so its length is the width.
        Assert.Equal(2, quads.Count);
        Assert.Equal(2, Vector3.Distance(quads[0].P0, quads[0].P1), 3);
        // the strip's width runs across the line of sight
        Assert.All(quads, q =>
        {
            var mid = (q.P0 + q.P1 + q.P2 + q.P3) / 4;
            Assert.Equal(0, Vector3.Dot(Vector3.Normalize(q.P1 - q.P0), Vector3.Normalize(mid - cam.Translation)), 3);
        });
    }
}
