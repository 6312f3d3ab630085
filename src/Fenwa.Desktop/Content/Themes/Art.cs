using Fenwa.Engine.Rendering;
using SkiaSharp;

namespace Fenwa.Desktop.Content.Themes;

/// <summary>
/// The pictures the sample themes are made of, drawn in code: white shapes with soft glows, so
/// particles, lights and effects give them their colours.
/// </summary>
public static class Art
{
    /// <summary>Draws into a transparent square and hands the pixels over as a texture.</summary>
    public static Texture2D Draw(string name, int size, Action<SKCanvas, float> draw) => Draw(name, size, size, (c, w, _) => draw(c, w));

    public static Texture2D Draw(string name, int width, int height, Action<SKCanvas, float, float> draw)
    {
        // Skia draws premultiplied; textures hold straight alpha, so soft edges stay white, not grey
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, width, height);
        }
        var px = bitmap.Bytes;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255) continue;
            if (a == 0)
            {
                // white under clear pixels: filtering at soft edges then blends no grey in
                px[i] = px[i + 1] = px[i + 2] = 255;
                continue;
            }
            px[i] = (byte)Math.Min(255, px[i] * 255 / a);
            px[i + 1] = (byte)Math.Min(255, px[i + 1] * 255 / a);
            px[i + 2] = (byte)Math.Min(255, px[i + 2] * 255 / a);
        }
        return new Texture2D(width, height, px) { Name = name };
    }

    static SKPaint Fill(SKColor color, float blur = 0) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Fill,
        MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    /// <summary>A heart, a little rounder than a card heart, in a soft glow.</summary>
    public static Texture2D Heart(int size = 128) => Draw("heart", size, (c, s) =>
    {
        using var path = HeartPath(s * 0.5f, s * 0.53f, s * 0.36f);
        using (var glow = Fill(new SKColor(255, 255, 255, 110), s * 0.07f)) c.DrawPath(path, glow);
        using var body = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        body.Shader = SKShader.CreateRadialGradient(new SKPoint(s * 0.4f, s * 0.38f), s * 0.45f,
            new[] { SKColors.White, new SKColor(255, 255, 255, 215) }, SKShaderTileMode.Clamp);
        c.DrawPath(path, body);
        using var shine = Fill(new SKColor(255, 255, 255, 255), s * 0.02f);
        c.DrawOval(new SKRect(s * 0.3f, s * 0.3f, s * 0.42f, s * 0.38f), shine);
    });

    static SKPath HeartPath(float cx, float cy, float r)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(cx, cy + r * 0.95f);
        p.CubicTo(cx - r * 1.45f, cy + r * 0.05f, cx - r * 0.95f, cy - r * 1.05f, cx, cy - r * 0.45f);
        p.CubicTo(cx + r * 0.95f, cy - r * 1.05f, cx + r * 1.45f, cy + r * 0.05f, cx, cy + r * 0.95f);
        p.Close();
        return p.Detach();
    }

    /// <summary>A four-pointed twinkle with a round glow at its heart.</summary>
    public static Texture2D Sparkle(int size = 128) => Draw("sparkle", size, (c, s) =>
    {
        float m = s * 0.5f;
        using (var glow = Fill(new SKColor(255, 255, 255, 120), s * 0.08f)) c.DrawCircle(m, m, s * 0.14f, glow);
        using var builder = new SKPathBuilder();
        var path = builder;
        float arm = s * 0.47f, waist = s * 0.055f;
        path.MoveTo(m, m - arm);
        path.QuadTo(m + waist, m - waist, m + arm, m);
        path.QuadTo(m + waist, m + waist, m, m + arm);
        path.QuadTo(m - waist, m + waist, m - arm, m);
        path.QuadTo(m - waist, m - waist, m, m - arm);
        path.Close();
        using var star = builder.Detach();
        using (var soft = Fill(new SKColor(255, 255, 255, 160), s * 0.025f)) c.DrawPath(star, soft);
        using (var core = Fill(SKColors.White)) c.DrawPath(star, core);
        using (var dot = Fill(SKColors.White, s * 0.01f)) c.DrawCircle(m, m, s * 0.05f, dot);
    });

    /// <summary>Light rays fanning out from the centre, fading with distance.</summary>
    public static Texture2D Rays(int size = 512, int count = 14) => Draw("rays", size, (c, s) =>
    {
        float m = s * 0.5f;
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            float a = (float)(i * 2 * Math.PI / count + rng.NextDouble() * 0.2);
            float width = (float)(0.05 + rng.NextDouble() * 0.07);
            using var builder = new SKPathBuilder();
            builder.MoveTo(m, m);
            builder.LineTo(m + MathF.Cos(a - width) * m, m + MathF.Sin(a - width) * m);
            builder.LineTo(m + MathF.Cos(a + width) * m, m + MathF.Sin(a + width) * m);
            builder.Close();
            using var path = builder.Detach();
            using var paint = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.012f) };
            byte alpha = (byte)(150 + rng.Next(105));
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), m,
                new[] { new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, (byte)(alpha / 3)), SKColors.Transparent },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawPath(path, paint);
        }
    });

    /// <summary>A bokeh disc: an even soft body with a slightly brighter rim.</summary>
    public static Texture2D Bokeh(int size = 128) => Draw("bokeh", size, (c, s) =>
    {
        float m = s * 0.5f, r = s * 0.42f;
        using (var body = Fill(new SKColor(255, 255, 255, 150), s * 0.03f)) c.DrawCircle(m, m, r, body);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.035f, Color = new SKColor(255, 255, 255, 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.015f) };
        c.DrawCircle(m, m, r * 0.97f, rim);
    });

    /// <summary>A round soft glow.</summary>
    public static Texture2D Glow(int size = 128) => Draw("glow", size, (c, s) =>
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(s * 0.5f, s * 0.5f), s * 0.5f,
            new[] { SKColors.White, new SKColor(255, 255, 255, 90), SKColors.Transparent }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, s, s, paint);
    });

    /// <summary>A crisp disc for meter dots.</summary>
    public static Texture2D Dot(int size = 64) => Draw("dot", size, (c, s) =>
    {
        using (var glow = Fill(new SKColor(255, 255, 255, 120), s * 0.08f)) c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.36f, glow);
        using (var core = Fill(SKColors.White)) c.DrawCircle(s * 0.5f, s * 0.5f, s * 0.28f, core);
    });

    /// <summary>A rounded bar, white, for fills and washes.</summary>
    public static Texture2D Bar(int width = 256, int height = 32) => Draw("bar", width, height, (c, w, h) =>
    {
        using var paint = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(0, 0, w, h), h * 0.5f, h * 0.5f, paint);
    });

    /// <summary>Plain white, for full-frame washes that a gradient colours.</summary>
    public static Texture2D White(int size = 8) => Draw("white", size, (c, s) => c.Clear(SKColors.White));
}
