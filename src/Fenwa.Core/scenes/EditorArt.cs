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
