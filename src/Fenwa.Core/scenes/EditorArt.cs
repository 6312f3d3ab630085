using Fenwa.Engine.Rendering;

namespace Fenwa.Core.scenes;

/// <summary>The editor's own small pictures, drawn once in code: round buttons, a play mark, a spinner ring.</summary>
public static class EditorArt
{
    static Sprite? _disc, _play, _ring;

    /// <summary>A soft-edged white disc (tint it).</summary>
    public static Sprite Disc => _disc ??= Sprite.Whole(Draw("editor-disc", 128, (x, y) => Edge(1 - Len(x, y), 0.03f)));

    /// <summary>A white triangle pointing right, centred for a play button.</summary>
    public static Sprite Play => _play ??= Sprite.Whole(Draw("editor-play", 128, (x, y) =>
    {
        // a triangle with corners (-0.35, ±0.45) and (0.5, 0), nudged right so it looks centred
        float px = x + 0.05f;
        float inside = Math.Min(px + 0.35f, Math.Min(0.45f - MathF.Abs(y) - (px + 0.35f) * 0.53f, 1));
        return Edge(inside, 0.02f);
    }));

    /// <summary>A white ring with a fading tail, for a turning loading mark.</summary>
    public static Sprite Ring => _ring ??= Sprite.Whole(Draw("editor-ring", 128, (x, y) =>
    {
        float d = Len(x, y);
        float band = Edge(0.09f - MathF.Abs(d - 0.8f), 0.03f);
        float angle = (MathF.Atan2(y, x) / MathF.PI + 1) * 0.5f; // 0..1 around
        return band * (0.15f + 0.85f * angle);
    }));

    static Sprite? _plus;

    /// <summary>The empty-slot picture: an opaque grey square with a white plus; its texture is named "edit", which marks a slot as empty.</summary>
    public static Sprite Plus => _plus ??= Sprite.Whole(PlusTexture());

    static Texture2D PlusTexture()
    {
        const int size = 128;
        var t = new Texture2D(size, size) { Name = "edit" };
        var px = t.Pixels;
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                float x = (i + 0.5f) / size * 2 - 1, y = 1 - (j + 0.5f) / size * 2;
                bool bar = (MathF.Abs(x) < 0.12f && MathF.Abs(y) < 0.55f) || (MathF.Abs(y) < 0.12f && MathF.Abs(x) < 0.55f);
                int k = (j * size + i) * 4;
                byte v = bar ? (byte)255 : (byte)90;
                px[k] = px[k + 1] = v;
                px[k + 2] = bar ? (byte)255 : (byte)100;
                px[k + 3] = 255;
            }
        t.MarkChanged();
        return t;
    }

    static Sprite[]? _layers;

    /// <summary>
    /// The overlay layers laid over the preview, one at a time: a soft vignette, a warm light leak
    /// from a corner and a cool one from the opposite side (portrait-shaped, stretched to the frame).
    /// </summary>
    public static Sprite[] Layers => _layers ??= new[]
    {
        Sprite.Whole(Layer("layer-vignette", 180, 320, (x, y) =>
        {
            float d = MathF.Sqrt(x * x * 0.9f + y * y * 0.7f);
            float a = Math.Clamp((d - 0.55f) / 0.75f, 0, 1);
            return (0, 0, 0, a * a * 0.75f);
        })),
        Sprite.Whole(Layer("layer-warm-leak", 180, 320, (x, y) =>
        {
            float d = MathF.Sqrt((x + 1.1f) * (x + 1.1f) + (y - 1.1f) * (y - 1.1f) * 0.6f);
            float a = Math.Clamp(1 - d / 1.6f, 0, 1);
            return (1, 0.55f + 0.3f * a, 0.25f, a * a * 0.55f);
        })),
        Sprite.Whole(Layer("layer-cool-leak", 180, 320, (x, y) =>
        {
            float d = MathF.Sqrt((x - 1.1f) * (x - 1.1f) + (y + 0.9f) * (y + 0.9f) * 0.6f);
            float a = Math.Clamp(1 - d / 1.7f, 0, 1);
            return (0.35f, 0.6f, 1, a * a * 0.5f);
        })),
    };

    static Texture2D Layer(string name, int w, int h, Func<float, float, (float R, float G, float B, float A)> colour)
    {
        var t = new Texture2D(w, h) { Name = name };
        var px = t.Pixels;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                float x = (i + 0.5f) / w * 2 - 1, y = 1 - (j + 0.5f) / h * 2;
                var (r, g, b, a) = colour(x, y);
                int k = (j * w + i) * 4;
                px[k] = (byte)(Math.Clamp(r, 0, 1) * 255);
                px[k + 1] = (byte)(Math.Clamp(g, 0, 1) * 255);
                px[k + 2] = (byte)(Math.Clamp(b, 0, 1) * 255);
                px[k + 3] = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
            }
        t.MarkChanged();
        return t;
    }

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>0 outside, 1 inside, a smooth step over <paramref name="soft"/> at the border.</summary>
    static float Edge(float inside, float soft) => Math.Clamp(inside / soft * 0.5f + 0.5f, 0, 1);

    static Texture2D Draw(string name, int size, Func<float, float, float> alpha)
    {
        var t = new Texture2D(size, size) { Name = name };
        var px = t.Pixels;
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                float x = (i + 0.5f) / size * 2 - 1, y = 1 - (j + 0.5f) / size * 2;
                int k = (j * size + i) * 4;
                px[k] = px[k + 1] = px[k + 2] = 255;
                px[k + 3] = (byte)MathF.Round(Math.Clamp(alpha(x, y), 0, 1) * 255);
            }
        t.MarkChanged();
        return t;
    }
}
