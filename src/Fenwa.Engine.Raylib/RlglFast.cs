using System.Reflection;
using System.Runtime.InteropServices;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// The per-vertex rlgl calls as direct native function pointers without the GC transition:
/// they are tiny and never call back, and a quad takes nine of them, so the ordinary
/// marshalling cost would be most of the CPU time of drawing particles.
/// Falls back to Raylib-cs' own bindings when the library cannot be resolved.
/// </summary>
internal static unsafe class RlglFast
{
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void> _vertex;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> _texCoord;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> _color;

    public static bool Available { get; }

    static RlglFast()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Rlgl).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory);
            _vertex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, float, void>)NativeLibrary.GetExport(lib, "rlVertex3f");
            _texCoord = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(lib, "rlTexCoord2f");
            _color = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)NativeLibrary.GetExport(lib, "rlColor4ub");
            Available = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Available = false;
        }
    }

    public static void Vertex3f(float x, float y, float z)
    {
        if (Available) _vertex(x, y, z); else Raylib_cs.Rlgl.Vertex3f(x, y, z);
    }

    public static void TexCoord2f(float u, float v)
    {
        if (Available) _texCoord(u, v); else Raylib_cs.Rlgl.TexCoord2f(u, v);
    }

    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        if (Available) _color(r, g, b, a); else Raylib_cs.Rlgl.Color4ub(r, g, b, a);
    }
}
