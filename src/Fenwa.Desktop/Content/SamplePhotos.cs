/*
 * Paints the sample photos with Skia and stores them as JPEG files. FromSources turns the names in
 * the JSON list into generators; Generate skips a file that is up to date, and otherwise has Paint
 * look up the painter by name and encodes the texture it returns. The painters work from back to
 * front, so later shapes hide the loose lower edges of earlier ones. Their random numbers come
 * from fixed seeds, so adding, removing or reordering a draw from a generator changes everything
 * that is placed after it.
 */
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using SkiaSharp;

namespace Fenwa.Desktop.Content;

/// <summary>
/// Sample photos painted in code: scenes with a sky, light, depth and detail, so a template's
/// layout can be judged on them. Each is a JPEG (photos/NAME.jpg), portrait 1080 × 1440.
/// </summary>
public sealed class SamplePhotos(string name, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "photos/photos.json";
    public const string Folder = "photos";
    public const int Width = 1080, Height = 1440;

    /// <summary>
    /// The "marker-" prefix is more than a name: Names and MarkerNames split the table by it, so a
    /// scene must not start with it.
    /// </summary>
    static readonly Dictionary<string, Action<SKCanvas, float, float>> Painters = new()
    {
        ["sunset-beach"] = SunsetBeach,
        ["mountain-lake"] = MountainLake,
        ["city-lights"] = CityLights,
        ["flower-meadow"] = FlowerMeadow,
        ["marker-1"] = (c, w, h) => Marker(c, w, h, 1),
        ["marker-2"] = (c, w, h) => Marker(c, w, h, 2),
        ["marker-3"] = (c, w, h) => Marker(c, w, h, 3),
        ["marker-4"] = (c, w, h) => Marker(c, w, h, 4),
        ["marker-5"] = (c, w, h) => Marker(c, w, h, 5),
        ["marker-6"] = (c, w, h) => Marker(c, w, h, 6),
    };

    /// <summary>The solid hue of marker photo <paramref name="n"/> (1 to 6): six hues a screenshot tells apart.</summary>
    public static SKColor MarkerColor(int n) => n switch
    {
        1 => new SKColor(230, 40, 40),
        2 => new SKColor(40, 200, 60),
        3 => new SKColor(40, 80, 230),
        4 => new SKColor(240, 210, 30),
        5 => new SKColor(220, 40, 210),
        _ => new SKColor(30, 210, 220),
    };

    /// <summary>
    /// A marker photo: one solid hue, its number in the upper left, and a white bar along the top
    /// edge that shows which way up it is. Its centre is the plain hue.
    /// </summary>
    static void Marker(SKCanvas c, float w, float h, int n)
    {
        c.Clear(MarkerColor(n));
        using var bar = Solid(SKColors.White);
        // The bar takes the top 6 %, about 86 of 1440 pixels; turned or flipped pictures show it
        // on another edge.
        c.DrawRect(0, 0, w, h * 0.06f, bar);
        const string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        using var ink = Solid(SKColors.White);
        if (File.Exists(font))
        {
            using var face = SKTypeface.FromFile(font);
            // The digit is about 317 pixels high with its baseline at 0.32 of the height, so it
            // stays above the centre, which must keep the plain hue.
            using var text = new SKFont(face, h * 0.22f);
            c.DrawText(n.ToString(System.Globalization.CultureInfo.InvariantCulture), w * 0.08f, h * 0.32f, SKTextAlign.Left, text, ink);
        }
        else
        {
            // no font: as many dots as the number
            for (int i = 0; i < n; i++) c.DrawCircle(w * (0.1f + 0.07f * i), h * 0.16f, w * 0.025f, ink);
        }
    }

    /// <summary>The scenes, the photos a template is shown with.</summary>
    public static IReadOnlyList<string> Names => Painters.Keys.Where(k => !k.StartsWith("marker-", StringComparison.Ordinal)).ToArray();

    /// <summary>The marker photos, for checking where a layout puts each photo.</summary>
    public static IReadOnlyList<string> MarkerNames => Painters.Keys.Where(k => k.StartsWith("marker-", StringComparison.Ordinal)).ToArray();

    public string Kind => "photo";
    public string Name => name;

    public static string PhotoFile(string outDir, string name) => Path.Combine(outDir, Folder, name + ".jpg");

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, PhotoFile(outDir, Name)) };

    /// <summary>
    /// Returns false when the file was already up to date and true when it was written.
    /// </summary>
    public bool Generate(string outDir)
    {
        var output = PhotoFile(outDir, Name);
        if (ThemeGenerator.IsUpToDate(output, sourceFile)) return false;
        var texture = Paint(Name);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // The file is replaced in one step, so a run that is cut short doesn't leave a
        // half-written photo that looks up to date.
        Fenwa.Engine.Bundles.BundleWriter.WriteAtomically(output, ImageCodec.Encode(texture, ImageFormat.Jpeg, 90));
        return true;
    }

    /// <summary>The photo as a texture.</summary>
    public static Texture2D Paint(string name)
    {
        // Paint is public and can be called with any name, so it checks again what FromSources has
        // checked for listed names.
        var painter = Painters.GetValueOrDefault(name) ?? throw new InvalidDataException($"no sample photo is called '{name}' (known: {string.Join(", ", Painters.Keys)})");
        return Art.Draw(name, Width, Height, (c, w, h) =>
        {
            c.Clear(SKColors.Black);
            painter(c, w, h);
        });
    }

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            // ToArray forces the name checks to run within the try; a lazy query would throw
            // outside it.
            return ThemeGenerator.ReadNames(file, "photos").Select(n =>
                Painters.ContainsKey(n) ? (IContentGenerator)new SamplePhotos(n, file)
                    : throw new InvalidDataException($"{file}: no sample photo is called '{n}' (known: {string.Join(", ", Painters.Keys)})")).ToArray();
        }
        catch (InvalidDataException ex)
        {
            // An unknown name or an unreadable list gives one broken item with the message in
            // place of all the photos.
            return new IContentGenerator[] { new BrokenSource("photo", SourceFile, ex.Message) };
        }
    }

    // ---- painting --------------------------------------------------------------------------

    static SKPaint Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Beyond the radius the last colour goes on, so a glow must end in alpha 0 or it would tint
    /// the rest of the shape it is drawn with.
    /// </summary>
    static SKPaint Radial(float x, float y, float r, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// A blur of 0 sets no mask filter and gives a sharp edge; above 0 it is the blur's sigma in
    /// pixels.
    /// </summary>
    static SKPaint Solid(SKColor c, float blur = 0) => new()
    {
        IsAntialias = true,
        Color = c,
        MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    /// <summary>A filled outline through the points, closed along the bottom of the picture.</summary>
    static void Ridge(SKCanvas c, float w, float h, IEnumerable<(float X, float Y)> points, SKPaint paint)
    {
        // Expects the points from left to right. The h passed in is where the shape is closed,
        // which may be higher than the picture's bottom: MountainLake passes its shore line.
        using var b = new SKPathBuilder();
        b.MoveTo(0, h);
        foreach (var (x, y) in points) b.LineTo(x, y);
        b.LineTo(w, h);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Yields steps + 1 points from x = 0 to x = w. Two sines and a little noise keep y within
    /// about 1.05 amplitudes of baseY at roughness 1, and about 0.74 at 0.3. It has its own
    /// generator, so it takes no numbers from the painter's.
    /// </summary>
    static IEnumerable<(float, float)> Wave(float w, float baseY, float amplitude, int seed, int steps = 48, float roughness = 1)
    {
        var rng = new Random(seed);
        float phase = (float)rng.NextDouble() * 6;
        for (int i = 0; i <= steps; i++)
        {
            float x = w * i / steps;
            float y = baseY + amplitude * (MathF.Sin(i * 0.35f + phase) * 0.6f + MathF.Sin(i * 0.9f + phase * 2) * 0.25f * roughness)
                + (float)(rng.NextDouble() - 0.5) * amplitude * 0.4f * roughness;
            yield return (x, y);
        }
    }

    static void SunsetBeach(SKCanvas c, float w, float h)
    {
        // At a height of 1440 the horizon is at about 835; sky, sun, sea and glints are all placed
        // from it.
        float horizon = h * 0.58f;
        using (var sky = Linear(0, 0, 0, horizon, new[] { new SKColor(38, 32, 92), new SKColor(160, 62, 120), new SKColor(255, 128, 80), new SKColor(255, 196, 110) }, new[] { 0f, 0.4f, 0.8f, 1f }))
            c.DrawRect(0, 0, w, horizon, sky);
        using (var sunGlow = Radial(w * 0.5f, horizon - h * 0.06f, w * 0.5f, new[] { new SKColor(255, 230, 170, 230), new SKColor(255, 160, 90, 0) }))
            c.DrawRect(0, 0, w, horizon, sunGlow);
        // The disc's radius is about 119 pixels but its centre is only 86 above the horizon, so it
        // reaches below the line. The sea, painted later, covers that part and makes the sun look
        // half set.
        using (var sun = Solid(new SKColor(255, 240, 200), 3)) c.DrawCircle(w * 0.5f, horizon - h * 0.06f, w * 0.11f, sun);
        var rng = new Random(3);
        for (int i = 0; i < 5; i++)
        {
            using var cloud = Solid(new SKColor(255, 170, 150, 90), 25);
            float cy = h * (0.12f + i * 0.08f);
            c.DrawOval(new SKRect(rng.Next(-200, (int)w - 300), cy, rng.Next(400, (int)w + 300), cy + h * 0.025f), cloud);
        }
        // The sea is drawn down to 0.88 of the height, past the sand's edge near 0.8, so the wavy
        // edge shows no gap.
        using (var sea = Linear(0, horizon, 0, h * 0.8f, new[] { new SKColor(220, 120, 100), new SKColor(60, 50, 110) }))
            c.DrawRect(0, horizon, w, h * 0.3f, sea);
        for (int i = 0; i < 40; i++)
        {
            // The square spreads the rows out towards the viewer: rows 0, 10 and 20 lie 6, 66 and
            // 246 pixels below the horizon. They also get wider and fainter, with alpha falling
            // from 180 to 24, and the sand covers the last ones.
            float y = horizon + 6 + i * i * 0.6f;
            float half = w * 0.04f + i * 6;
            using var glint = Solid(new SKColor(255, 220, 160, (byte)Math.Max(20, 180 - i * 4)), 2);
            c.DrawRect(w * 0.5f - half + rng.Next(-30, 30), y, half * 2 * (float)(0.3 + rng.NextDouble() * 0.5), 3, glint);
        }
        // The gradient starts at 0.78, above the highest point the wave around 0.8 can reach, so
        // the whole edge falls within it.
        using (var sand = Linear(0, h * 0.78f, 0, h, new[] { new SKColor(120, 70, 80), new SKColor(60, 35, 50) }))
            Ridge(c, w, h, Wave(w, h * 0.8f, h * 0.012f, 5), sand);
        using var palm = Solid(new SKColor(25, 12, 30));
        using (var trunk = new SKPaint { IsAntialias = true, Color = palm.Color, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.022f, StrokeCap = SKStrokeCap.Round })
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(w * 0.14f, h);
            // The trunk ends at 0.28 of the width and 0.38 of the height, the point from which the
            // leaves below start; move both together.
            b.QuadTo(w * 0.16f, h * 0.6f, w * 0.28f, h * 0.38f);
            using var path = b.Detach();
            c.DrawPath(path, trunk);
        }
        for (int i = 0; i < 7; i++)
        {
            // The angles run from -2.6 to 0.7 radians. As y grows downwards, the negative ones
            // point up, which fans the leaves over the top and to the right.
            float a = -2.6f + i * 0.55f;
            using var b = new SKPathBuilder();
            float x0 = w * 0.28f, y0 = h * 0.38f;
            b.MoveTo(x0, y0);
            // Out to the tip along one curve and back along a flatter one, which gives the leaf
            // its width. The tip is lowered by 0.06 of the width so that it droops.
            b.QuadTo(x0 + MathF.Cos(a) * w * 0.16f, y0 + MathF.Sin(a) * w * 0.16f - w * 0.05f, x0 + MathF.Cos(a) * w * 0.26f, y0 + MathF.Sin(a) * w * 0.22f + w * 0.06f);
            b.QuadTo(x0 + MathF.Cos(a) * w * 0.14f, y0 + MathF.Sin(a) * w * 0.12f, x0, y0);
            using var leaf = b.Detach();
            c.DrawPath(leaf, palm);
        }
    }

    static void MountainLake(SKCanvas c, float w, float h)
    {
        float shore = h * 0.6f;
        using (var sky = Linear(0, 0, 0, shore, new[] { new SKColor(70, 130, 210), new SKColor(160, 205, 240), new SKColor(235, 240, 245) }, new[] { 0f, 0.7f, 1f }))
            c.DrawRect(0, 0, w, shore, sky);
        var rng = new Random(9);
        for (int i = 0; i < 6; i++)
        {
            using var cloud = Solid(new SKColor(255, 255, 255, 170), 30);
            float cx = rng.Next(0, (int)w), cy = h * (0.08f + (float)rng.NextDouble() * 0.2f);
            c.DrawOval(new SKRect(cx - 220, cy - 40, cx + 220, cy + 40), cloud);
        }
        // Paints one range from baseY up to at most peak. Its own seed keeps its shape apart from
        // the clouds and the other range.
        void Mountains(float baseY, float peak, SKColor top, SKColor bottom, int seed, bool snow)
        {
            var pts = new List<(float, float)>();
            var r = new Random(seed);
            // Even points reach 0.4 to 0.7 of the peak and odd ones 0.75 to 1, which makes valleys
            // and summits alternate. The shift of up to 30 pixels is less than half the 108 pixel
            // spacing, so the points stay in order.
            for (int i = 0; i <= 10; i++)
                pts.Add((w * i / 10f + r.Next(-30, 30), baseY - (i % 2 == 0 ? peak * (0.4f + (float)r.NextDouble() * 0.3f) : peak * (0.75f + (float)r.NextDouble() * 0.25f))));
            // Closed two pixels below the shore, so the lake painted over it leaves no seam.
            using (var body = Linear(0, baseY - peak, 0, baseY, new[] { top, bottom })) Ridge(c, w, shore + 2, pts, body);
            if (!snow) return;
            using var cap = Solid(new SKColor(250, 252, 255, 230), 2);
            // The limit of 0.7 lies between the two height bands, so the odd points, the summits,
            // get snow.
            foreach (var (x, y) in pts.Where(p => p.Item2 < baseY - peak * 0.7f))
            {
                using var b = new SKPathBuilder();
                b.MoveTo(x, y);
                b.LineTo(x - w * 0.06f, y + peak * 0.2f);
                b.LineTo(x - w * 0.02f, y + peak * 0.16f);
                b.LineTo(x + w * 0.02f, y + peak * 0.22f);
                b.LineTo(x + w * 0.06f, y + peak * 0.18f);
                b.Close();
                using var p = b.Detach();
                c.DrawPath(p, cap);
            }
        }
        // The tall, pale range goes first, so the lower, darker one stands in front of it.
        Mountains(shore, h * 0.32f, new SKColor(120, 135, 170), new SKColor(80, 95, 130), 4, true);
        Mountains(shore, h * 0.18f, new SKColor(50, 90, 80), new SKColor(30, 60, 55), 6, false);
        using (var lake = Linear(0, shore, 0, h, new[] { new SKColor(60, 110, 150), new SKColor(20, 50, 80) }))
            c.DrawRect(0, shore, w, h - shore, lake);
        for (int i = 0; i < 60; i++)
        {
            using var ripple = Solid(new SKColor(200, 225, 245, (byte)rng.Next(30, 90)), 1.5f);
            // The power crowds the ripples towards the shore, as distance would: a draw of 0.5
            // lands at about 0.33 of the way down.
            float y = shore + 10 + (float)Math.Pow(rng.NextDouble(), 1.6) * (h - shore);
            float x = rng.Next(0, (int)w);
            c.DrawRect(x, y, rng.Next(40, 200), 2.5f, ripple);
        }
        using var pine = Solid(new SKColor(15, 40, 30));
        for (int i = 0; i < 9; i++)
        {
            // Five pines stand from 0.02 to 0.26 of the width and four from 0.72 to 0.93, which
            // leaves the view of the lake open between them.
            float x = (i < 5 ? w * 0.02f + i * w * 0.06f : w * 0.72f + (i - 5) * w * 0.07f);
            // Heights repeat every three trees: 0.08, 0.11 and 0.14 of the picture.
            float top = shore - h * (0.08f + (i % 3) * 0.03f);
            using var b = new SKPathBuilder();
            b.MoveTo(x, top);
            b.LineTo(x - w * 0.035f, shore + 4);
            b.LineTo(x + w * 0.035f, shore + 4);
            b.Close();
            using var p = b.Detach();
            c.DrawPath(p, pine);
        }
    }

    static void CityLights(SKCanvas c, float w, float h)
    {
        using (var sky = Linear(0, 0, 0, h, new[] { new SKColor(10, 14, 40), new SKColor(40, 30, 80), new SKColor(110, 60, 110) }, new[] { 0f, 0.6f, 1f }))
            c.DrawRect(0, 0, w, h, sky);
        var rng = new Random(17);
        // Stars are strewn over the top 35 % without regard to the skyline, as the buildings
        // painted later cover those behind them.
        for (int i = 0; i < 90; i++)
        {
            using var star = Solid(new SKColor(255, 255, 255, (byte)rng.Next(60, 200)));
            c.DrawCircle(rng.Next(0, (int)w), rng.Next(0, (int)(h * 0.35f)), (float)rng.NextDouble() * 2 + 0.5f, star);
        }
        using (var moon = Solid(new SKColor(255, 245, 220), 2)) c.DrawCircle(w * 0.78f, h * 0.14f, w * 0.06f, moon);
        using (var moonGlow = Radial(w * 0.78f, h * 0.14f, w * 0.25f, new[] { new SKColor(255, 240, 210, 70), new SKColor(255, 240, 210, 0) }))
            c.DrawCircle(w * 0.78f, h * 0.14f, w * 0.25f, moonGlow);
        // Starts left of the picture so that the first building is cut by the edge. Each pass
        // moves on by at least 94 pixels, 90 of building and 4 of gap, so the loop ends.
        float x = -20;
        while (x < w)
        {
            float bw = rng.Next(90, 190), bh = h * (0.25f + (float)rng.NextDouble() * 0.35f);
            // Buildings are measured up from 0.92 of the height, but their bodies run on below the
            // picture; the street painted later hides their feet.
            float top = h * 0.92f - bh;
            byte shade = (byte)rng.Next(18, 40);
            using (var body = Solid(new SKColor(shade, shade, (byte)(shade + 20)))) c.DrawRect(x, top, bw, bh + h * 0.1f, body);
            // Windows are 12 × 18 on a grid of 26 × 34. Columns stop 16 pixels before the right
            // wall, so a window stays at least 4 pixels inside it.
            for (float wy = top + 20; wy < h * 0.9f; wy += 34)
                for (float wx = x + 12; wx < x + bw - 16; wx += 26)
                {
                    // About 45 % of the windows stay dark, and of the lit ones about four in five
                    // are warm yellow and the rest blue.
                    if (rng.NextDouble() < 0.45) continue;
                    var lit = rng.NextDouble() < 0.8 ? new SKColor(255, 210, 120, 220) : new SKColor(140, 200, 255, 200);
                    using var window = Solid(lit);
                    c.DrawRect(wx, wy, 12, 18, window);
                }
            x += bw + rng.Next(4, 20);
        }
        using (var street = Linear(0, h * 0.9f, 0, h, new[] { new SKColor(30, 20, 40), new SKColor(10, 8, 15) })) c.DrawRect(0, h * 0.9f, w, h * 0.1f, street);
        var bokeh = new[] { new SKColor(255, 180, 90), new SKColor(255, 90, 120), new SKColor(120, 200, 255), new SKColor(255, 230, 160) };
        // Blurred, half-transparent discs in the lowest 22 %, painted last so that they lie over
        // street and buildings like lights out of focus.
        for (int i = 0; i < 26; i++)
        {
            var col = bokeh[rng.Next(bokeh.Length)];
            using var orb = Solid(col.WithAlpha((byte)rng.Next(60, 130)), 6);
            float r = rng.Next(25, 80);
            c.DrawCircle(rng.Next(0, (int)w), h * 0.78f + rng.Next(0, (int)(h * 0.22f)), r, orb);
        }
    }

    static void FlowerMeadow(SKCanvas c, float w, float h)
    {
        // The sky ends at 0.5 of the height, below the lowest point of the far hills' edge at
        // about 0.47, so no black shows between them.
        using (var sky = Linear(0, 0, 0, h * 0.5f, new[] { new SKColor(90, 160, 235), new SKColor(200, 230, 250) })) c.DrawRect(0, 0, w, h * 0.5f, sky);
        using (var sun = Radial(w * 0.2f, h * 0.12f, w * 0.35f, new[] { new SKColor(255, 250, 220, 255), new SKColor(255, 240, 180, 120), new SKColor(255, 240, 180, 0) }, new[] { 0f, 0.15f, 1f }))
            c.DrawRect(0, 0, w, h * 0.5f, sun);
        using (var hillsFar = Linear(0, h * 0.4f, 0, h * 0.6f, new[] { new SKColor(120, 180, 110), new SKColor(80, 150, 80) }))
            Ridge(c, w, h, Wave(w, h * 0.45f, h * 0.03f, 21, 24, 0.3f), hillsFar);
        // The field's edge lies near 0.53, over the far hills, which were filled down to the
        // bottom of the picture.
        using (var field = Linear(0, h * 0.5f, 0, h, new[] { new SKColor(90, 160, 70), new SKColor(40, 100, 40) }))
            Ridge(c, w, h, Wave(w, h * 0.53f, h * 0.02f, 22, 24, 0.3f), field);
        var rng = new Random(23);
        var colors = new[] { new SKColor(255, 80, 110), new SKColor(255, 200, 60), new SKColor(250, 250, 255), new SKColor(190, 110, 255), new SKColor(255, 140, 60) };
        for (int i = 0; i < 700; i++)
        {
            // t stands for nearness: 0 puts a flower at 0.55 of the height with size 3, and 1 at
            // the bottom with size 21. The power favours small values, so there are more far
            // flowers than near ones.
            float t = (float)Math.Pow(rng.NextDouble(), 1.3);
            float y = h * 0.55f + t * h * 0.45f;
            float size = 3 + t * 18;
            float fx = rng.Next(0, (int)w);
            var col = colors[rng.Next(colors.Length)];
            // The stem is drawn before the petals, which hide its upper end; its width is kept at
            // 1 pixel or more for the small, far flowers.
            using var stem = new SKPaint { IsAntialias = true, Color = new SKColor(40, 110, 40), StrokeWidth = Math.Max(1, size * 0.15f) };
            c.DrawLine(fx, y, fx + rng.Next(-3, 3), y + size * 2.2f, stem);
            using var petal = Solid(col, size * 0.15f);
            // Five discs 72 degrees apart, each of radius 0.42 sizes on a circle of 0.5, so that
            // neighbours overlap. The heart drawn after them covers the small opening left in the
            // middle.
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.Tau / 5;
                c.DrawCircle(fx + MathF.Cos(a) * size * 0.5f, y + MathF.Sin(a) * size * 0.5f, size * 0.42f, petal);
            }
            using var heart = Solid(new SKColor(255, 220, 90));
            c.DrawCircle(fx, y, size * 0.25f, heart);
        }
    }
}
