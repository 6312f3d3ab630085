using System.Numerics;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Where the drawing of frames goes, pass by pass, while <see cref="RaylibGraphics.Profile"/> is
/// set: each camera's pass (into which target), its draw calls and quads, the pixels its quads
/// cover (in full-screen layers of its target, by shader and blend), and its time on the GPU side.
/// Profiling waits for the GPU after each pass, so a profiled frame is slower than a plain one;
/// the shares are what it is for.
/// </summary>
public sealed class DrawProfile
{
    /// <summary>One camera's pass into one target, summed over the profiled frames.</summary>
    public sealed class Pass
    {
        public required string Name { get; init; }
        public int TargetWidth { get; init; }
        public int TargetHeight { get; init; }
        public long Count { get; internal set; }
        public long Quads { get; internal set; }
        public long DrawCalls { get; internal set; }
        /// <summary>Pixels written by the quads (blended or not), clipped to the viewport.</summary>
        public double CoveredPixels { get; internal set; }
        /// <summary>Quads that cover most (90 %) of the target.</summary>
        public long FullScreenQuads { get; internal set; }
        public double ClearPixels { get; internal set; }
        public double CpuMs { get; internal set; }
        public double GpuMs { get; internal set; }
        /// <summary>Covered pixels by "shader/blend".</summary>
        public Dictionary<string, double> CoverageByState { get; } = new();

        public double TargetPixels => (double)TargetWidth * TargetHeight;
        /// <summary>Covered pixels a pass, in full-screen layers of its target.</summary>
        public double Layers => Count == 0 || TargetPixels == 0 ? 0 : CoveredPixels / Count / TargetPixels;
    }

    readonly Dictionary<string, Pass> _passes = new();

    public long Frames { get; internal set; }
    /// <summary>Render-target binds (each camera pass, clear and overlay binds one).</summary>
    public long TargetSwitches { get; internal set; }
    /// <summary>Runs of quads or UI meshes left out (nothing of them could show) and drawn without blending (they hide what is under them).</summary>
    public long SkippedRuns { get; internal set; }
    public long OpaqueRuns { get; internal set; }
    public long ReadBacks { get; internal set; }
    public double ReadBackMs { get; internal set; }
    /// <summary>Time of the frame-drawn listeners (read-back and the hand-over to the recorder).</summary>
    public double FrameDrawnMs { get; internal set; }
    public double FrameMs { get; internal set; }

    public IReadOnlyCollection<Pass> Passes => _passes.Values;

    internal Pass For(string name, int width, int height)
    {
        var key = $"{name}\u0001{width}x{height}";
        if (!_passes.TryGetValue(key, out var p)) _passes[key] = p = new Pass { Name = name, TargetWidth = width, TargetHeight = height };
        return p;
    }

    // ---- coverage of the pass being drawn ------------------------------------------------------

    Pass? _current;
    Matrix4x4 _toClip;
    float _vx, _vy, _vw, _vh;

    internal void BeginCoverage(Pass pass, in Matrix4x4 viewProjection, float x, float y, float w, float h)
    {
        _current = pass;
        _toClip = viewProjection;
        (_vx, _vy, _vw, _vh) = (x, y, w, h);
    }

    internal void SetTransform(in Matrix4x4 viewProjection) => _toClip = viewProjection;

    internal void EndCoverage() => _current = null;

    internal void DrawCall()
    {
        if (_current is not null) _current.DrawCalls++;
    }

    /// <summary>Counts the pixels of one quad (corners in world space, in drawing order).</summary>
    internal void Cover(string state, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var pass = _current;
        if (pass is null) return;
        Span<Vector2> poly = stackalloc Vector2[4];
        if (!ToPixels(a, out poly[0]) || !ToPixels(b, out poly[1]) || !ToPixels(c, out poly[2]) || !ToPixels(d, out poly[3])) return;
        double area = ClippedArea(poly, _vx, _vy, _vx + _vw, _vy + _vh);
        pass.Quads++;
        pass.CoveredPixels += area;
        if (area >= 0.9 * _vw * _vh) pass.FullScreenQuads++;
        pass.CoverageByState[state] = pass.CoverageByState.GetValueOrDefault(state) + area;
    }

    bool ToPixels(Vector3 p, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), _toClip);
        pixel = default;
        if (clip.W <= 1e-6f) return false;
        pixel = new Vector2(_vx + (clip.X / clip.W + 1) * 0.5f * _vw, _vy + (clip.Y / clip.W + 1) * 0.5f * _vh);
        return true;
    }

    /// <summary>Area of a convex polygon clipped to a box (Sutherland–Hodgman, one edge at a time).</summary>
    internal static double ClippedArea(ReadOnlySpan<Vector2> polygon, float x0, float y0, float x1, float y1)
    {
        Span<Vector2> a = stackalloc Vector2[16], b = stackalloc Vector2[16];
        polygon.CopyTo(a);
        int n = polygon.Length;
        n = ClipEdge(a[..n], b, p => p.X - x0);
        n = ClipEdge(b[..n], a, p => x1 - p.X);
        n = ClipEdge(a[..n], b, p => p.Y - y0);
        n = ClipEdge(b[..n], a, p => y1 - p.Y);
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % n];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(area) / 2;
    }

    static int ClipEdge(ReadOnlySpan<Vector2> input, Span<Vector2> output, Func<Vector2, float> inside)
    {
        int n = 0;
        for (int i = 0; i < input.Length && n < output.Length - 1; i++)
        {
            var cur = input[i];
            var prev = input[(i + input.Length - 1) % input.Length];
            float dc = inside(cur), dp = inside(prev);
            if (dc >= 0)
            {
                if (dp < 0) output[n++] = Vector2.Lerp(prev, cur, dp / (dp - dc));
                output[n++] = cur;
            }
            else if (dp >= 0) output[n++] = Vector2.Lerp(prev, cur, dp / (dp - dc));
        }
        return n;
    }
}
