using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using SkiaSharp;

namespace Fenwa.Desktop.Content.PhotoTemplates;

/// <summary>
/// The pictures the photo templates are made of, drawn in code: paper, shadows, light leaks,
/// vignettes and rings that frame the user's photo without covering it.
/// </summary>
public static class PhotoArt
{
    static SKPaint Soft(SKColor color, float blur) => new()
    {
        IsAntialias = true,
        Color = color,
        MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    /// <summary>Clear in the middle, darkening towards the edges and most in the corners.</summary>
    public static Texture2D Vignette(int size = 512, byte edge = 235) => Art.Draw("vignette", size, (c, s) =>
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(s / 2, s / 2), s * 0.72f,
            new[] { SKColors.Transparent, new SKColor(0, 0, 0, 40), new SKColor(0, 0, 0, edge) },
            new[] { 0.42f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, s, s, paint);
    });

    /// <summary>Warm blotches of light as a lens lets them in at the film's edge; for additive drawing.</summary>
    public static Texture2D LightLeak(string name, int seed, SKColor[] colours, int size = 512) => Art.Draw(name, size, (c, s) =>
    {
        var rng = new Random(seed);
        for (int i = 0; i < 7; i++)
        {
            var colour = colours[i % colours.Length];
            float x = s * (0.15f + 0.7f * rng.NextSingle()), y = s * (0.15f + 0.7f * rng.NextSingle());
            float r = s * (0.16f + 0.2f * rng.NextSingle());
            using var paint = new SKPaint { IsAntialias = true };
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
                new[] { colour.WithAlpha(230), colour.WithAlpha(90), colour.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, r, paint);
        }
        // a streak across, as light through the gap of a film door
        using var streak = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.05f) };
        streak.Shader = SKShader.CreateLinearGradient(new SKPoint(0, s * 0.3f), new SKPoint(s, s * 0.7f),
            new[] { colours[0].WithAlpha(0), colours[0].WithAlpha(170), colours[^1].WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        c.Save();
        c.RotateDegrees(-18, s / 2, s / 2);
        c.DrawRect(-s * 0.2f, s * 0.42f, s * 1.4f, s * 0.16f, streak);
        c.Restore();
    });

    /// <summary>Instant-film paper: warm white with a faint sheen and rounded corners.</summary>
    public static Texture2D Card(int width = 410, int height = 500) => Art.Draw("card", width, height, (c, w, h) =>
    {
        using var paper = new SKPaint { IsAntialias = true };
        paper.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
            new[] { new SKColor(252, 250, 244), new SKColor(242, 238, 228) }, null, SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(0, 0, w, h), w * 0.012f, w * 0.012f, paper);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(210, 204, 190, 160) };
        c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), w * 0.012f, w * 0.012f, edge);
    });

    /// <summary>A soft shadow of a card, with room around it for the blur.</summary>
    public static Texture2D Shadow(int width = 256, int height = 300) => Art.Draw("shadow", width, height, (c, w, h) =>
    {
        using var paint = Soft(new SKColor(0, 0, 0, 170), w * 0.05f);
        c.DrawRoundRect(new SKRect(w * 0.12f, h * 0.1f, w * 0.88f, h * 0.9f), w * 0.02f, w * 0.02f, paint);
    });

    /// <summary>A strip of translucent tape with torn ends.</summary>
    public static Texture2D Tape(int width = 220, int height = 64) => Art.Draw("tape", width, height, (c, w, h) =>
    {
        using var b = new SKPathBuilder();
        var rng = new Random(5);
        b.MoveTo(w * 0.04f, 0);
        b.LineTo(w * 0.96f, 0);
        for (int i = 1; i <= 6; i++) b.LineTo(w * (0.96f + (i % 2 == 0 ? 0.02f : -0.02f) * rng.NextSingle()), h * i / 6f);
        b.LineTo(w * 0.04f, h);
        for (int i = 5; i >= 0; i--) b.LineTo(w * (0.04f + (i % 2 == 0 ? 0.02f : -0.02f) * rng.NextSingle()), h * i / 6f);
        b.Close();
        using var path = b.Detach();
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(246, 236, 206, 190) };
        c.DrawPath(path, paint);
    });

    /// <summary>A thin bright ring with a soft glow.</summary>
    public static Texture2D Ring(int size = 512) => Art.Draw("ring", size, (c, s) =>
    {
        float m = s / 2, r = s * 0.44f;
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.04f, Color = new SKColor(255, 255, 255, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.025f) })
            c.DrawCircle(m, m, r, glow);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.008f, Color = SKColors.White };
        c.DrawCircle(m, m, r, line);
    });

    /// <summary>Where a photo goes before there is one: a calm slate gradient with a faint frame of light.</summary>
    public static Texture2D Placeholder(int width = 360, int height = 480) => Art.Draw("placeholder", width, height, (c, w, h) =>
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
            new[] { new SKColor(58, 66, 86), new SKColor(28, 30, 44) }, null, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, paint);
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.42f), w * 0.6f,
            new[] { new SKColor(255, 255, 255, 38), SKColors.Transparent }, null, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, glow);
    });

    /// <summary>A soft-edged bar of light: bright along its middle, fading to both long edges.</summary>
    public static Texture2D Beam(int width = 64, int height = 256) => Art.Draw("beam", width, height, (c, w, h) =>
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
            new[] { SKColors.Transparent, SKColors.White, SKColors.Transparent }, null, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, paint);
    });

    /// <summary>A picture as a sprite of its whole size, pivot at the centre.</summary>
    public static Sprite Whole(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height)) { Name = texture.Name };
}
