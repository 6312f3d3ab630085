/*
 * Draws a soft round dot in code on first use and keeps it, so that ParticleSystem has a texture
 * when nothing else supplies one.
 */
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Particles;

/// <summary>Textures particle systems fall back on.</summary>
public static class ParticleTextures
{
    static Texture2D? _softDot;

    /// <summary>A white disc fading out to its rim (64 × 64), for systems given no texture.</summary>
    public static Texture2D SoftDot => _softDot ??= MakeSoftDot(64);

    static Texture2D MakeSoftDot(int size)
    {
        var t = new Texture2D(size, size) { Name = "particle-soft-dot" };
        var px = t.Pixels;
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // About 0.02 at the middle pixels; towards the corners it passes 1, which the
                // clamp makes fully transparent.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1 - d, 0, 1);
                // Eases both ends of the fade: 0.25 becomes about 0.16.
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        t.MarkChanged();
        return t;
    }
}
