using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Rendering;

/// <summary>A run of quads from one source, drawn with one material.</summary>
public struct QuadBatch
{
    public IQuadSource Source;
    public Material? Material;
    public int Start;
    public int Count;
    public int SortingOrder;
    /// <summary>Distance in front of the camera of the batch's centre.</summary>
    public float Depth;
    internal int Sequence;
}

/// <summary>
/// What one camera draws of the world this frame: the quads of every live quad source on a
/// layer it sees whose quads reach into its view volume, in draw order (sorting order, then far
/// to near, then creation order). Reused frame after frame without allocating.
/// </summary>
public sealed class RenderQueue
{
    readonly List<IQuadSource> _sources = new();
    readonly List<Quad> _scratch = new();
    readonly Comparison<QuadBatch> _compare = Compare;

    public List<Quad> Quads { get; } = new();
    public List<QuadBatch> Batches { get; } = new();
    /// <summary>Sources left out this frame because they lie outside the view volume.</summary>
    public int CulledCount { get; private set; }

    /// <summary>Collects the live quad sources of <paramref name="world"/> once for every camera of the frame.</summary>
    public static void CollectSources(World world, List<IQuadSource> into)
    {
        into.Clear();
        foreach (var s in world.FindAll<IQuadSource>())
            if (s is not Component c || c.IsActiveAndEnabled) into.Add(s);
    }

    /// <summary>Fills the queue for <paramref name="camera"/> from the sources of the current world.</summary>
    public void Build(Camera camera, World world)
    {
        CollectSources(world, _sources);
        Build(camera, _sources);
    }

    public void Build(Camera camera, IReadOnlyList<IQuadSource> sources)
    {
        Quads.Clear();
        Batches.Clear();
        CulledCount = 0;
        var frustum = camera.Frustum;
        var camToWorld = camera.CameraToWorld;
        var view = camera.WorldToView;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            int layer = s is Component c ? c.SceneObject.Layer : 0;
            if (!camera.SeesLayer(layer)) continue;
            _scratch.Clear();
            try
            {
                if (s is IViewQuadSource vs) vs.WriteQuads(_scratch, camera);
                else s.WriteQuads(_scratch, camToWorld);
            }
            catch (Exception ex)
            {
                Log.Error($"{(s as Component)?.Name ?? s.GetType().Name}/{s.GetType().Name} failed to write its quads: {ex}");
                continue;
            }
            if (_scratch.Count == 0) continue;
            var bounds = BoundsOf(_scratch);
            if (!frustum.Intersects(bounds)) { CulledCount++; continue; }
            Material? mat;
            try { mat = s.QuadMaterial; }
            catch (Exception ex) { Log.Error($"{s.GetType().Name} material failed: {ex}"); continue; }
            Batches.Add(new QuadBatch
            {
                Source = s,
                Material = mat,
                Start = Quads.Count,
                Count = _scratch.Count,
                SortingOrder = s.SortingOrder,
                Depth = -Vector3.Transform(bounds.Center, view).Z,
                Sequence = Batches.Count,
            });
            Quads.AddRange(_scratch);
        }
        Batches.Sort(_compare);
    }

    static int Compare(QuadBatch a, QuadBatch b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        if (MathF.Abs(a.Depth - b.Depth) > 1e-4f && c != 0) return c;
        return a.Sequence.CompareTo(b.Sequence);
    }

    static Bounds BoundsOf(List<Quad> quads)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var q in quads)
        {
            min = Vector3.Min(min, Vector3.Min(Vector3.Min(q.P0, q.P1), Vector3.Min(q.P2, q.P3)));
            max = Vector3.Max(max, Vector3.Max(Vector3.Max(q.P0, q.P1), Vector3.Max(q.P2, q.P3)));
        }
        return new Bounds(min, max);
    }
}
