/*
 * Registers the text shader and the tone shader with ShaderLibrary, and gives the text shader its
 * way to find a texture's GPU copy. Each step checks first, so repeated calls keep what is already
 * registered.
 */
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Raylib;

/// <summary>Shaders the engine itself uses, registered when drawing starts.</summary>
internal static class BuiltinShaders
{
    /// <summary>Grey, sepia or negative by a level; the same formulas as <see cref="ToneEffect.Apply"/>.</summary>
    const string Tone = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float toneMode;
        uniform float toneLevel;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 t;
            if (toneMode < 0.5) t = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            else if (toneMode < 1.5) t = min(vec3(1.0), vec3(dot(c.rgb, vec3(0.393, 0.769, 0.189)), dot(c.rgb, vec3(0.349, 0.686, 0.168)), dot(c.rgb, vec3(0.272, 0.534, 0.131))));
            else t = vec3(1.0) - c.rgb;
            finalColor = vec4(mix(c.rgb, t, toneLevel), c.a);
        }
        """;

    public static void RegisterAll()
    {
        // Set only when empty, so a resolver installed earlier stays.
        SdfShader.TextureResolver ??= static t => RaylibGraphics.GpuTextureOf(t);
        if (!ShaderLibrary.IsRegistered(SdfShader.Name)) SdfShader.Register();
        if (!ShaderLibrary.IsRegistered(ToneEffect.ShaderName))
            ShaderLibrary.Register(ToneEffect.ShaderName, Tone, static (shader, m) =>
            {
                // The shader picks by thresholds: 0 is grey, 1 sepia and 2 negative.
                ShaderLibrary.SetFloat(shader, "toneMode", m.GetFloat("_ToneMode"));
                // A material without a level gets 1, the full tone; 0 would leave the colour
                // unchanged.
                ShaderLibrary.SetFloat(shader, "toneLevel", m.GetFloat("_ToneLevel", 1));
            });
    }
}
