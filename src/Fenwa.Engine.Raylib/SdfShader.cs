/*
 * Supplies the GLSL fragment stage for distance-field glyphs and the binder that feeds it from a
 * material. Register hands both to ShaderLibrary, which compiles the source on first use and gives
 * Bind back together with the compiled shader. Bind looks up the uniform locations once for a
 * shader id, then walks them with a running index, so its statements and the Uniforms array must
 * keep the same order. TextureResolver has to be set before Bind runs for face and outline
 * pictures to appear; without it their flags stay 0 and plain colours are drawn.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Text;
using Raylib_cs;
using Color = Fenwa.Engine.Rendering.Color;
using Material = Fenwa.Engine.Rendering.Material;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// The one shader of distance-field text: face (colour, picture, dilate), outline (colour,
/// picture, width), underlay shadow (colour, dilate, offset, softness; keyword "UNDERLAY_ON")
/// and glow (colour, inner, outer, offset, power; keyword "GLOW_ON"), all read from the atlas
/// distance. Distances are in units of the atlas spread: the face edge sits at 0, 1 is one spread
/// inside it. Dilate 1 moves an edge half a spread outwards; outline width 1 is one spread wide;
/// underlay offset 1 is one spread; face and outline pictures repeat once per em.
/// </summary>
public static class SdfShader
{
    /// <summary>
    /// ShaderLibrary compares names ordinally, so a material must give exactly this lower-case
    /// text.
    /// </summary>
    public const string Name = "sdf";

    /// <summary>
    /// dist turns atlas alpha 0..1 into -1..1, with the glyph edge at alpha 0.5. Dilate 0.2 puts
    /// faceEdge at -0.1, and outline width 0.3 then puts outerEdge at -0.4; the floor of -0.95
    /// keeps that edge within the stored distance. The minimum of aa keeps the two smoothstep
    /// limits apart where the distance is flat. Layers are blended with premultiplied alpha, glow
    /// first and underlay last behind everything, and the last line divides by alpha again. The
    /// underlay samples against its offset, so positive X moves the shadow right and positive Y up.
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec4 _FaceColor;
        uniform float _FaceDilate;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform vec4 _UnderlayColor;
        uniform float _UnderlayDilate;
        uniform float _UnderlayOffsetX;
        uniform float _UnderlayOffsetY;
        uniform float _UnderlaySoftness;
        uniform vec4 _GlowColor;
        uniform float _GlowInner;
        uniform float _GlowOuter;
        uniform float _GlowOffset;
        uniform float _GlowPower;
        uniform int _UnderlayOn;
        uniform int _GlowOn;
        uniform int _FaceTexOn;
        uniform int _OutlineTexOn;
        uniform sampler2D _FaceTex;
        uniform sampler2D _OutlineTex;
        uniform vec2 _AtlasSize;
        uniform float _Spread;
        uniform float _EmPixels;

        out vec4 finalColor;

        float dist(vec2 uv) { return (texture(texture0, uv).a - 0.5) * 2.0; }

        // fades a ramp out before the stored distance runs out, so wide effects end softly
        float inRange(float n) { return smoothstep(-1.0, -0.85, n); }

        void main()
        {
            float n = dist(fragTexCoord);
            float aa = max(fwidth(n) * 0.5, 1e-4);

            float faceEdge = -_FaceDilate * 0.5;
            float outerEdge = max(faceEdge - max(_OutlineWidth, 0.0), -0.95);
            float faceA = smoothstep(faceEdge - aa, faceEdge + aa, n);
            float shapeA = smoothstep(outerEdge - aa, outerEdge + aa, n) * inRange(n);

            vec2 patternUV = fragTexCoord * _AtlasSize / _EmPixels;
            vec4 face = _FaceColor * vec4(fragColor.rgb, 1.0);
            if (_FaceTexOn == 1) face *= texture(_FaceTex, patternUV);
            vec4 outline = _OutlineColor;
            if (_OutlineTexOn == 1) outline *= texture(_OutlineTex, patternUV);

            // no outline: no outline colour in the anti-aliased fringe either
            float outlineWeight = clamp(_OutlineWidth / (2.0 * aa), 0.0, 1.0);
            vec4 col = mix(face, mix(outline, face, faceA), outlineWeight);
            float a = col.a * shapeA * fragColor.a;
            vec4 c = vec4(col.rgb * a, a);

            if (_GlowOn == 1)
            {
                float t = n - (-_GlowOffset * 0.5);
                float g = t >= 0.0
                    ? 1.0 - clamp(t / max(_GlowInner, 1e-3), 0.0, 1.0)
                    : 1.0 - clamp(-t / max(_GlowOuter, 1e-3), 0.0, 1.0);
                g = pow(g, 1.0 / max(_GlowPower, 0.05)) * inRange(n);
                float ga = _GlowColor.a * g * fragColor.a;
                vec4 glow = vec4(_GlowColor.rgb * ga, ga);
                // inner glow lies over the face, outer glow behind it
                float over = smoothstep(-aa, aa, t);
                c = mix(c + glow * (1.0 - c.a), glow + c * (1.0 - glow.a), over);
            }

            if (_UnderlayOn == 1)
            {
                vec2 shift = vec2(-_UnderlayOffsetX, _UnderlayOffsetY) * _Spread / _AtlasSize;
                float nu = dist(fragTexCoord + shift);
                float edge = -_UnderlayDilate * 0.5;
                float soft = max(_UnderlaySoftness, 0.0) * 0.5 + aa;
                float ua = smoothstep(edge - soft, edge + soft, nu) * inRange(nu) * _UnderlayColor.a * fragColor.a;
                c += vec4(_UnderlayColor.rgb * ua, ua) * (1.0 - c.a);
            }

            finalColor = c.a > 1e-5 ? vec4(c.rgb / c.a, c.a) * colDiffuse : vec4(0.0);
        }
        """;

    /// <summary>
    /// Bind consumes these by position: a uniform added, removed or moved here needs the same
    /// change there, or every later value lands in the wrong uniform.
    /// </summary>
    static readonly string[] Uniforms =
    {
        "_FaceColor", "_FaceDilate", "_OutlineColor", "_OutlineWidth",
        "_UnderlayColor", "_UnderlayDilate", "_UnderlayOffsetX", "_UnderlayOffsetY", "_UnderlaySoftness",
        "_GlowColor", "_GlowInner", "_GlowOuter", "_GlowOffset", "_GlowPower",
        "_UnderlayOn", "_GlowOn", "_FaceTexOn", "_OutlineTexOn", "_FaceTex", "_OutlineTex",
        "_AtlasSize", "_Spread", "_EmPixels",
    };

    /// <summary>
    /// Locations in the order of Uniforms, keyed by GPU shader id, so a shader compiled under a new
    /// id gets its own lookup. A negative entry marks a uniform the compiled program does not have.
    /// </summary>
    static readonly Dictionary<uint, int[]> Locations = new();

    /// <summary>The GPU texture of an engine texture, uploaded as needed (set by the drawing backend).</summary>
    public static Func<Texture, Raylib_cs.Texture2D?>? TextureResolver { get; set; }

    /// <summary>
    /// Needs no GPU context, since ShaderLibrary only stores the source until first use. Calling it
    /// again replaces the entry, and the next use compiles afresh.
    /// </summary>
    public static void Register() => ShaderLibrary.Register(Name, FragmentSource, Bind);

    /// <summary>Sets every uniform from the material; missing properties take the font material's defaults.</summary>
    public static void Bind(Shader shader, Material m)
    {
        if (!Locations.TryGetValue(shader.Id, out var loc))
        {
            // Lookup goes by name for each uniform, so it is done once here rather than before
            // each run of quads.
            loc = Uniforms.Select(u => Raylib_cs.Raylib.GetShaderLocation(shader, u)).ToArray();
            Locations[shader.Id] = loc;
        }
        // Index of the next entry in Uniforms; each statement below must advance it by exactly the
        // entries it handles, even when nothing is sent.
        int i = 0;
        SetColor(shader, loc[i++], m.GetColor("_FaceColor", Color.White));
        SetFloat(shader, loc[i++], m.GetFloat("_FaceDilate"));
        SetColor(shader, loc[i++], m.GetColor("_OutlineColor", Color.Black));
        SetFloat(shader, loc[i++], m.GetFloat("_OutlineWidth"));
        SetColor(shader, loc[i++], m.GetColor("_UnderlayColor", new Color(0, 0, 0, 0.5f)));
        SetFloat(shader, loc[i++], m.GetFloat("_UnderlayDilate"));
        SetFloat(shader, loc[i++], m.GetFloat("_UnderlayOffsetX"));
        SetFloat(shader, loc[i++], m.GetFloat("_UnderlayOffsetY"));
        SetFloat(shader, loc[i++], m.GetFloat("_UnderlaySoftness"));
        SetColor(shader, loc[i++], m.GetColor("_GlowColor", new Color(0, 1, 0, 0.5f)));
        SetFloat(shader, loc[i++], m.GetFloat("_GlowInner", 0.05f));
        SetFloat(shader, loc[i++], m.GetFloat("_GlowOuter", 0.05f));
        SetFloat(shader, loc[i++], m.GetFloat("_GlowOffset"));
        SetFloat(shader, loc[i++], m.GetFloat("_GlowPower", 0.75f));
        // Keywords become run-time switches that the shader compares with 1, so one compiled
        // program serves all their combinations.
        SetInt(shader, loc[i++], m.IsKeywordEnabled("UNDERLAY_ON") ? 1 : 0);
        SetInt(shader, loc[i++], m.IsKeywordEnabled("GLOW_ON") ? 1 : 0);
        // The two flags stand before the samplers in Uniforms (16 and 17 against 18 and 19), but
        // their values are known only once the textures have been tried. Their slots are therefore
        // kept and filled in afterwards.
        int faceTexOn = i++, outlineTexOn = i++;
        bool face = SetTexture(shader, loc[i++], m.GetTexture("_FaceTex"));
        bool outline = SetTexture(shader, loc[i++], m.GetTexture("_OutlineTex"));
        // A flag of 0 keeps the shader from multiplying in a picture that was not bound.
        SetInt(shader, loc[faceTexOn], face ? 1 : 0);
        SetInt(shader, loc[outlineTexOn], outline ? 1 : 0);
        var atlas = m.MainTexture;
        // The shader divides the underlay shift by this size, so a material without a main texture
        // gets 1 x 1 rather than zero.
        var size = atlas is null ? Vector2.One : new Vector2(atlas.Width, atlas.Height);
        if (loc[i] >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc[i], size, ShaderUniformDataType.Vec2);
        // Stands outside the condition above, so that a missing _AtlasSize does not shift the two
        // uniforms after it.
        i++;
        // Spread turns underlay offsets into atlas pixels: offset 0.5 at a spread of 8 shifts the
        // sample by 4 pixels. BaseSize is the em in atlas pixels and sets the picture repeat: a
        // 512 pixel atlas with a 64 pixel em holds 8 repeats across.
        SetFloat(shader, loc[i++], FontAsset.Spread);
        SetFloat(shader, loc[i++], FontAsset.BaseSize);
    }

    static void SetFloat(Shader s, int loc, float v)
    {
        // NaN or infinity from a material is sent as 0, since it would otherwise spread through
        // the shader's edge arithmetic.
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, float.IsFinite(v) ? v : 0, ShaderUniformDataType.Float);
    }

    static void SetInt(Shader s, int loc, int v)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);
    }

    static void SetColor(Shader s, int loc, Color c)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, c.ToVector4(), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Returns true only when a picture was really bound, which Bind turns into the matching flag.
    /// A missing uniform, no texture, no resolver and a resolver that yields null all give false.
    /// </summary>
    static bool SetTexture(Shader s, int loc, Texture? t)
    {
        if (loc < 0 || t is null || TextureResolver?.Invoke(t) is not { } gpu) return false;
        // rlgl forgets extra textures once it has drawn a batch, so this binding has to be
        // repeated for later ones.
        Raylib_cs.Raylib.SetShaderValueTexture(s, loc, gpu);
        return true;
    }
}
