using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Raylib_cs;
using Color = Fenwa.Engine.Rendering.Color;
using Material = Fenwa.Engine.Rendering.Material;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Shaders by the name materials give (<see cref="Material.Shader"/>). A fragment shader is
/// GLSL 330 and receives <c>in vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0;
/// uniform vec4 colDiffuse;</c>, writing <c>out vec4 finalColor</c>; texture coordinates have v = 0
/// at the top of the picture. Shaders compile on first use (a GPU context must exist by then);
/// one that fails to compile is logged once and its materials draw with the default shader.
/// The binder sets uniforms from the material before each run of quads drawn with it.
/// </summary>
public static class ShaderLibrary
{
    public const string DefaultName = "default";

    /// <summary>raylib's vertex stage, shared by every registered shader.</summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    sealed class Entry
    {
        public required string Fragment;
        public string? Vertex;
        public Action<Shader, Material>? Bind;
        public Shader Shader;
        public bool Compiled;
        public bool Failed;
    }

    static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>Registers (or replaces) a shader by name.</summary>
    public static void Register(string name, string fragmentSource, Action<Shader, Material>? bindUniforms = null, string? vertexSource = null)
    {
        if (string.IsNullOrWhiteSpace(name)) { Log.Error("ShaderLibrary: a shader needs a name"); return; }
        if (string.IsNullOrWhiteSpace(fragmentSource)) { Log.Error($"ShaderLibrary: shader '{name}' has no fragment source"); return; }
        lock (Gate)
        {
            if (Entries.TryGetValue(name, out var old) && old.Compiled && !old.Failed) Pending.Add(old.Shader);
            Entries[name] = new Entry { Fragment = fragmentSource, Vertex = vertexSource, Bind = bindUniforms };
        }
    }

    static readonly List<Shader> Pending = new();

    public static bool IsRegistered(string name)
    {
        lock (Gate) return name == DefaultName || Entries.ContainsKey(name);
    }

    /// <summary>
    /// The compiled shader for a name and its binder; false for the default shader, an unknown
    /// name (logged once) or one that failed to compile. Main thread, with a GPU context.
    /// </summary>
    internal static bool TryGet(string name, out Shader shader, out Action<Shader, Material>? bind)
    {
        shader = default;
        bind = null;
        if (name == DefaultName || string.IsNullOrEmpty(name)) return false;
        Entry? e;
        lock (Gate)
        {
            foreach (var s in Pending) Raylib_cs.Raylib.UnloadShader(s);
            Pending.Clear();
            if (!Entries.TryGetValue(name, out e))
            {
                if (UnknownLogged.Add(name)) Log.Error($"Shader '{name}' is not registered; drawing with the default shader");
                return false;
            }
        }
        if (!e.Compiled)
        {
            e.Compiled = true;
            var s = Raylib_cs.Raylib.LoadShaderFromMemory(e.Vertex ?? VertexSource, e.Fragment);
            if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            {
                e.Failed = true;
                Log.Error($"Shader '{name}' failed to compile; drawing with the default shader (see the GL log above)");
            }
            else e.Shader = s;
        }
        if (e.Failed) return false;
        shader = e.Shader;
        bind = e.Bind;
        return true;
    }

    static readonly HashSet<string> UnknownLogged = new(StringComparer.Ordinal);

    /// <summary>Frees every compiled shader (window closing); they compile again on next use.</summary>
    internal static void UnloadAll()
    {
        lock (Gate)
        {
            foreach (var e in Entries.Values)
            {
                if (e.Compiled && !e.Failed) Raylib_cs.Raylib.UnloadShader(e.Shader);
                e.Compiled = false;
                e.Failed = false;
            }
            foreach (var s in Pending) Raylib_cs.Raylib.UnloadShader(s);
            Pending.Clear();
        }
    }

    /// <summary>Sets a float uniform if the shader has it.</summary>
    public static void SetFloat(Shader shader, string uniform, float value)
    {
        int loc = Raylib_cs.Raylib.GetShaderLocation(shader, uniform);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
    }

    /// <summary>Sets a vec4 uniform from a colour if the shader has it.</summary>
    public static void SetColor(Shader shader, string uniform, Color c)
    {
        int loc = Raylib_cs.Raylib.GetShaderLocation(shader, uniform);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, c.ToVector4(), ShaderUniformDataType.Vec4);
    }
}
