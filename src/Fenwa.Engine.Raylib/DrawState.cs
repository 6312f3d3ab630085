using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;
using Raylib_cs;
using Color = Fenwa.Engine.Rendering.Color;
using Material = Fenwa.Engine.Rendering.Material;
using RlBlend = Raylib_cs.BlendMode;
using BlendMode = Fenwa.Engine.Rendering.BlendMode;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Submits quads and UI triangles through raylib's batch, changing GL state only when the blend,
/// shader or material changes (each of those flushes the batch). Runs with one texture share
/// one draw call. Alpha blending keeps destination alpha opaque (separate alpha factors), so
/// targets read back with alpha 255 over an opaque background.
/// </summary>
internal sealed class DrawState
{
    const int Quads = 0x0007;
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlDstColor = 0x0306, GlFuncAdd = 0x8006;

    readonly GpuTextures _textures;
    BlendMode? _blend;
    Material? _shaderMaterial;
    int _shaderMaterialVersion;
    string _shader = ShaderLibrary.DefaultName;

    public DrawState(GpuTextures textures) => _textures = textures;

    /// <summary>Draw calls issued since <see cref="ResetCounters"/> (each flush of a state change counts one).</summary>
    public int StateChanges { get; private set; }

    public void ResetCounters() => StateChanges = SkippedRuns = OpaqueRuns = 0;

    /// <summary>While set, every quad's pixels are counted into the pass being profiled.</summary>
    public DrawProfile? Profile { get; set; }

    string StateKey => $"{_shader}/{_blend?.ToString() ?? "Alpha"}";

    /// <summary>
    /// When true every run is drawn exactly as its material says, with no shortcut: the picture
    /// the shortcuts must reproduce (see <see cref="RaylibGraphics.Check"/>).
    /// </summary>
    public bool Plain { get; set; }

    /// <summary>Runs left out because nothing of them could show.</summary>
    public int SkippedRuns { get; private set; }

    /// <summary>Runs drawn without blending because they cover what is under them.</summary>
    public int OpaqueRuns { get; private set; }

    bool _blendOff;

    /// <summary>The target being drawn into.</summary>
    GpuTexture? _target;

    /// <summary>Forgets cached state at the start of a pass (another drawer may have changed GL state).</summary>
    public void BeginPass(GpuTexture target)
    {
        _target = target;
        // a fresh batch: every draw slot starts in quad mode, which is all this drawer uses
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _blend = null;
        SetBlend(BlendMode.Alpha);
    }

    /// <summary>Flushes and leaves the default shader, raylib's own blend, no scissor.</summary>
    public void EndPass()
    {
        UseShader(null);
        Rlgl.DrawRenderBatchActive();
        if (_blendOff) Rlgl.EnableColorBlend();
        _blendOff = false;
        Rlgl.SetBlendMode(RlBlend.Alpha);
        _blend = null;
    }

    public void SetBlend(BlendMode mode)
    {
        if (_blend == mode) return;
        _blend = mode;
        StateChanges++;
        if (mode == BlendMode.Opaque && !Plain)
        {
            // the same picture as one-and-zero factors, but llvmpipe shades such runs far faster
            // and drops what they cover from its tiles
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            _blendOff = true;
            return;
        }
        if (_blendOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            _blendOff = false;
        }
        switch (mode)
        {
            case BlendMode.Additive: Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd); break;
            case BlendMode.Opaque: Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd); break;
            case BlendMode.Multiply: Rlgl.SetBlendFactorsSeparate(GlDstColor, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd); break;
            default: Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd); break;
        }
        // raylib flushes the batch, then applies the changed factors
        Rlgl.SetBlendMode(RlBlend.CustomSeparate);
    }

    /// <summary>Selects the material's shader and blend; custom shaders get their uniforms bound first.</summary>
    public void UseMaterial(Material? m)
    {
        // unblended drawing writes the source's alpha: the target may not be opaque any more
        if (m?.Blend == BlendMode.Opaque && _target is not null) _target.IsOpaque = false;
        SetBlend(m?.Blend ?? BlendMode.Alpha);
        UseShader(m);
    }

    void UseShader(Material? m)
    {
        string name = m?.Shader ?? ShaderLibrary.DefaultName;
        bool custom = m is not null && ShaderLibrary.TryGet(name, out _, out _);
        if (!custom) name = ShaderLibrary.DefaultName;
        if (name == _shader && (!custom || (ReferenceEquals(m, _shaderMaterial) && m!.Version == _shaderMaterialVersion))) return;
        if (_shader != ShaderLibrary.DefaultName) Raylib_cs.Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        StateChanges++;
        _shader = name;
        _shaderMaterial = custom ? m : null;
        _shaderMaterialVersion = m?.Version ?? 0;
        if (!custom) return;
        ShaderLibrary.TryGet(name, out var shader, out var bind);
        // Beginning flushes the batch and forgets its extra texture slots; uniforms are read when
        // the batch draws. So bind after beginning, before the first quad.
        Raylib_cs.Raylib.BeginShaderMode(shader);
        if (bind is not null)
        {
            try { bind(shader, m!); }
            catch (Exception ex) { Diagnostics.Log.Error($"Shader '{name}' uniform binder failed: {ex.Message}"); }
        }
    }

    /// <summary>Colour every vertex of a material is multiplied by: "_Color" and "_TintColor".</summary>
    public static Color MaterialTint(Material? m)
    {
        if (m is null) return Color.White;
        var c = m.Color;
        if (m.HasColor("_TintColor")) c *= m.GetColor("_TintColor");
        return c;
    }

    public GpuTexture Texture(Texture? t) => _textures.Get(t);

    /// <summary>Quads reserved at a time: one batch-limit check per chunk instead of per quad.</summary>
    const int Chunk = 1024;

    /// <summary>
    /// Before a run of the default shader is drawn: false when every vertex is fully transparent
    /// under alpha or additive blending (it cannot change a pixel); a fully opaque run of an opaque
    /// texture under alpha blending is drawn without blending, which gives the same pixels.
    /// </summary>
    bool Shortcut(byte minAlpha, byte maxAlpha, GpuTexture tex)
    {
        if (Plain || _shader != ShaderLibrary.DefaultName) return true;
        if (maxAlpha == 0 && _blend is BlendMode.Alpha or BlendMode.Additive)
        {
            SkippedRuns++;
            return false;
        }
        if (minAlpha == 255 && _blend == BlendMode.Alpha && tex.IsOpaque)
        {
            SetBlend(BlendMode.Opaque);
            OpaqueRuns++;
        }
        return true;
    }

    public void DrawQuads(ReadOnlySpan<Quad> quads, GpuTexture tex, Color tint)
    {
        if (!Plain)
        {
            byte min = 255, max = 0;
            float ta = tint.A;
            foreach (ref readonly var q in quads)
            {
                byte a = B(q.Color.A * ta);
                if (a < min) min = a;
                if (a > max) max = a;
            }
            if (quads.Length > 0 && !Shortcut(min, max, tex)) return;
        }
        // a change of primitive resets raylib's draw texture: begin first, then bind
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Id);
        bool plainTint = tint == Color.White;
        // a fully transparent quad (a particle faded out) changes no pixel under these blends
        bool dropClear = !Plain && _shader == ShaderLibrary.DefaultName && _blend is BlendMode.Alpha or BlendMode.Additive;
        for (int i = 0; i < quads.Length; i++)
        {
            if (i % Chunk == 0) Rlgl.CheckRenderBatchLimit(4 * Math.Min(Chunk, quads.Length - i));
            ref readonly var q = ref quads[i];
            var c = plainTint ? q.Color : q.Color * tint;
            if (dropClear && B(c.A) == 0) continue;
            float v0 = q.V0, v1 = q.V1;
            RlglFast.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            RlglFast.TexCoord2f(q.U0, v1); RlglFast.Vertex3f(q.P0.X, q.P0.Y, q.P0.Z);
            RlglFast.TexCoord2f(q.U0, v0); RlglFast.Vertex3f(q.P1.X, q.P1.Y, q.P1.Z);
            RlglFast.TexCoord2f(q.U1, v0); RlglFast.Vertex3f(q.P2.X, q.P2.Y, q.P2.Z);
            RlglFast.TexCoord2f(q.U1, v1); RlglFast.Vertex3f(q.P3.X, q.P3.Y, q.P3.Z);
        }
        Rlgl.End();
        if (Profile is { } profile)
        {
            var key = StateKey;
            foreach (ref readonly var q in quads) profile.Cover(key, q.P0, q.P1, q.P2, q.P3);
        }
    }

    /// <summary>
    /// Triangles of a UI mesh placed by <paramref name="toWorld"/>, colours multiplied by
    /// <paramref name="tint"/>. Everything goes through raylib's quad batch (its textured
    /// triangles share draw slots with quads and come out wrong): a pair of triangles forming a
    /// quad becomes that quad, any other triangle a quad with its last corner doubled.
    /// </summary>
    public void DrawMesh(UiMesh mesh, in Matrix4x4 toWorld, GpuTexture tex, Color tint)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        if (idx.Length < 3) return;
        if (!Plain)
        {
            byte min = 255, max = 0;
            foreach (int i0 in idx)
            {
                byte a = B(verts[i0].Color.A * tint.A);
                if (a < min) min = a;
                if (a > max) max = a;
            }
            if (!Shortcut(min, max, tex)) return;
        }
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Id);
        int i = 0;
        while (i + 2 < idx.Length)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            int d = c;
            int used = 3;
            if (i + 5 < idx.Length && idx[i + 3] == c && idx[i + 5] == a) { d = idx[i + 4]; used = 6; }
            Rlgl.CheckRenderBatchLimit(4);
            Emit(verts[a], toWorld, tint);
            Emit(verts[b], toWorld, tint);
            Emit(verts[c], toWorld, tint);
            Emit(verts[d], toWorld, tint);
            Profile?.Cover(StateKey, Vector3.Transform(verts[a].Position, toWorld), Vector3.Transform(verts[b].Position, toWorld),
                Vector3.Transform(verts[c].Position, toWorld), Vector3.Transform(verts[d].Position, toWorld));
            i += used;
        }
        Rlgl.End();
    }

    static void Emit(in UiVertex v, in Matrix4x4 toWorld, Color tint)
    {
        var c = v.Color * tint;
        var p = Vector3.Transform(v.Position, toWorld);
        RlglFast.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        RlglFast.TexCoord2f(v.Uv.X, v.Uv.Y);
        RlglFast.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte B(float f) => f <= 0 ? (byte)0 : f >= 1 ? (byte)255 : (byte)(f * 255 + 0.5f);
}
