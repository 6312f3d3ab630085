using System.Runtime.CompilerServices;

namespace Fenwa.Engine.Rendering;

/// <summary>
/// Stable 32-bit handles for textures, for handing a texture to the host without its pixels.
/// A handle never names another texture; a collected texture's handle finds nothing.
/// </summary>
public static class TextureHandles
{
    static readonly object Gate = new();
    static readonly ConditionalWeakTable<Texture, object> Ids = new();
    static readonly Dictionary<int, WeakReference<Texture>> ById = new();
    static int _last;

    /// <summary>The handle of <paramref name="texture"/>, made on first use (1 and up).</summary>
    public static int Of(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        lock (Gate)
        {
            if (Ids.TryGetValue(texture, out var id)) return (int)id;
            int next = ++_last;
            Ids.Add(texture, next);
            ById[next] = new WeakReference<Texture>(texture);
            if (ById.Count > 64 && (next & 63) == 0) Prune();
            return next;
        }
    }

    /// <summary>The texture of a handle; null when unknown or collected.</summary>
    public static Texture? Find(int handle)
    {
        lock (Gate)
            return ById.TryGetValue(handle, out var w) && w.TryGetTarget(out var t) ? t : null;
    }

    static void Prune()
    {
        foreach (var key in ById.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToArray())
            ById.Remove(key);
    }
}
