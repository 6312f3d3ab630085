namespace Fenwa.Engine.Rendering;

/// <summary>Shared soft textures for additive glows, made once on first use.</summary>
public static class GlowTexture
{
    static Texture2D? _radial, _flare;

    /// <summary>White, alpha falling off smoothly from the centre to the edge.</summary>
    public static Texture2D Radial => _radial ??= Make("glow-radial", 64, 64, RadialAlpha);

    /// <summary>
    /// Flare parts side by side in one texture, so a flare draws in one batch:
    /// u 0..0.25 a radial glow, 0.25..0.5 a soft ring, 0.5..1 a horizontal streak.
    /// </summary>
    public static Texture2D Flare => _flare ??= Make("glow-flare", 256, 64, (x, y) =>
    {
        // x runs -1..1 over the whole width; map each part to its own -1..1 square
        float u = (x + 1) * 0.5f;
        if (u < 0.25f) { float px = u / 0.25f * 2 - 1; return RadialAlpha(px, y); }
        if (u < 0.5f) { float px = (u - 0.25f) / 0.25f * 2 - 1; return RingAlpha(px, y); }
        float sx = (u - 0.5f) / 0.5f * 2 - 1;
        float fx = Math.Clamp(1 - MathF.Abs(sx), 0, 1);
        float fy = Math.Clamp(1 - MathF.Abs(y) * 4, 0, 1);
        return fx * fx * fy * fy;
    });

    static float RadialAlpha(float x, float y)
    {
        float f = Math.Clamp(1 - MathF.Sqrt(x * x + y * y), 0, 1);
        return f * f;
    }

    static float RingAlpha(float x, float y)
    {
        float d = MathF.Sqrt(x * x + y * y);
        float f = Math.Clamp(1 - MathF.Abs(d - 0.75f) / 0.2f, 0, 1);
        return f * f * 0.6f;
    }

    static Texture2D Make(string name, int w, int h, Func<float, float, float> alpha)
    {
        var t = new Texture2D(w, h) { Name = name };
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float nx = (x + 0.5f) / w * 2 - 1, ny = (y + 0.5f) / h * 2 - 1;
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Math.Clamp(alpha(nx, ny), 0, 1) * 255);
            }
        return t;
    }
}
