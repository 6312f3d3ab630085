using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using SkiaSharp;

namespace Fenwa.Engine.Text;

/// <summary>
/// A font made at run time from TTF or OTF data: glyph metrics, kerning and a signed-distance-field
/// atlas that outlines, glows and soft shadows can be drawn from at any size.
///
/// Metrics come straight from the font, so layout and auto-size work with no window. Distance
/// fields are rendered on demand (<see cref="EnsureRendered"/>): shapes are rasterised at
/// <see cref="Supersample"/> times the base size, given an exact Euclidean distance transform and
/// averaged down. Latin and Cyrillic are rendered in the background as soon as the asset is made.
///
/// Atlas alpha holds the distance: 0.5 on the edge, 1 at <see cref="Spread"/> pixels inside,
/// 0 at <see cref="Spread"/> pixels outside (pixels at <see cref="BaseSize"/>). Use on the main thread.
/// </summary>
public sealed class FontAsset : Scene.IAsset
{
    public const int BaseSize = 64;
    public const int Spread = 8;
    public const int Padding = 14;
    public const int Supersample = 4;

    /// <summary>Faux bold grows shapes by this many base pixels on every side.</summary>
    public const float BoldOffset = 0.03f * BaseSize;
    /// <summary>Shear of faux italic: x moves by this fraction of the height above the baseline.</summary>
    public const float ItalicSlant = 0.2f;

    // Empty space between cells: a shadow offset of up to one spread samples past its own cell
    // and must land in empty space, never in a neighbour's shape.
    const int Gutter = Spread;
    const int AtlasWidth = 2048;
    const int InitialAtlasHeight = 1024;
    const int MaxAtlasHeight = 4096;
    const int FallbackKey = 0x10000 << 1;
    const int UnderlineKey = 0x10001 << 1;

    static readonly int[] PreloadRanges =
    {
        0x20, 0x7E, 0xA0, 0xFF, 0x400, 0x45F,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2026, 0x20AC, 0x20AC, 0x2116, 0x2116,
    };

    static FontAsset? _default;
    static bool _defaultTried;

    // Making a font costs its glyph rendering and a large atlas: a file chosen again is shared
    // while any text still holds it. A changed file (time or length) is read again.
    static readonly Dictionary<string, (WeakReference<FontAsset> Font, DateTime Written, long Length)> _byPath = new(StringComparer.Ordinal);
    static readonly object _byPathLock = new();

    readonly SKData _data;
    readonly SKTypeface _typeface;
    readonly SKFont _font;
    readonly Dictionary<int, Glyph> _glyphs = new();
    readonly Dictionary<int, ushort> _glyphIds = new();
    readonly Dictionary<int, float> _kerning = new();
    readonly Dictionary<int, SKPath> _shapes = new(); // shapes the asset draws itself, read-only after construction
    readonly HashSet<int> _reportedMissing = new();
    readonly List<Shelf> _shelves = new();
    int _shelfBottom;
    bool _atlasFullReported;

    Task<byte[]?[]>? _preload;
    Glyph[] _preloadGlyphs = Array.Empty<Glyph>();

    FontAsset(string name, SKData data, SKTypeface typeface)
    {
        Name = name;
        _data = data;
        _typeface = typeface;
        _font = MakeFont(typeface);
        FamilyName = typeface.FamilyName ?? name;
        IsBoldFace = typeface.FontWeight >= 600;
        IsItalicFace = typeface.FontSlant != SKFontStyleSlant.Upright;

        var m = _font.Metrics;
        float k = 1f / Supersample;
        Ascent = -m.Ascent * k;
        Descent = m.Descent * k;
        LineGap = Math.Max(0, m.Leading * k);
        if (Ascent + Descent <= 0) { Ascent = 0.8f * BaseSize; Descent = 0.2f * BaseSize; }
        CapHeight = m.CapHeight > 0 ? m.CapHeight * k : 0.7f * BaseSize;
        UnderlineThickness = m.UnderlineThickness is > 0 ? Math.Max(1f, m.UnderlineThickness.Value * k) : 0.05f * BaseSize;
        UnderlineOffset = m.UnderlinePosition is > 0 ? m.UnderlinePosition.Value * k + UnderlineThickness / 2 : 0.12f * BaseSize;

        Atlas = new Texture2D(AtlasWidth, InitialAtlasHeight, BlankAtlas(AtlasWidth, InitialAtlasHeight))
        {
            Name = $"{name} atlas",
            Filter = FilterMode.Bilinear,
            Wrap = WrapMode.Clamp,
        };
        Material = MakeMaterial(this);

        FallbackGlyph = MakeShapeGlyph(FallbackKey, BoxPath());
        UnderlineGlyph = MakeShapeGlyph(UnderlineKey, UnderlinePath());
        StartPreload();
    }

    /// <summary>Name given when made (the file name without extension for a file).</summary>
    public string Name { get; }
    public string FamilyName { get; }
    /// <summary>The face itself is bold (no faux bold is added) / italic (no faux slant).</summary>
    public bool IsBoldFace { get; }
    public bool IsItalicFace { get; }

    /// <summary>Distance above the baseline to the top of the line, in base pixels.</summary>
    public float Ascent { get; }
    /// <summary>Distance below the baseline to the bottom of the line, in base pixels.</summary>
    public float Descent { get; }
    public float LineGap { get; }
    /// <summary>Baseline-to-baseline distance with no extra spacing, in base pixels.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
    public float CapHeight { get; }
    /// <summary>Centre of the underline below the baseline, in base pixels.</summary>
    public float UnderlineOffset { get; }
    public float UnderlineThickness { get; }

    /// <summary>The distance-field atlas; it grows taller as glyphs are added (same object).</summary>
    public Texture2D Atlas { get; }

    /// <summary>Shared material of texts in this font ("sdf" shader, atlas as main texture).</summary>
    public Material Material { get; }

    /// <summary>Drawn for characters the font lacks: a hollow box.</summary>
    public Glyph FallbackGlyph { get; }
    /// <summary>A bar of underline thickness one base size long, drawn in three stretched pieces.</summary>
    public Glyph UnderlineGlyph { get; }

    /// <summary>Where <see cref="Default"/> is loaded from.</summary>
    public static string DefaultFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The font texts use when none is set (null, logged once, when it cannot be loaded).</summary>
    public static FontAsset? Default
    {
        get
        {
            if (_default is null && !_defaultTried)
            {
                _defaultTried = true;
                _default = FromFile(DefaultFontPath);
            }
            return _default;
        }
    }

    // ---- making ---------------------------------------------------------------------------

    /// <summary>
    /// Loads a TTF or OTF file; null, with the reason in the log, when that fails. The same file
    /// (by full path, unchanged) gives the same asset while it is still in use anywhere.
    /// </summary>
    public static FontAsset? FromFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("Font file: no path given");
            return null;
        }
        string full;
        DateTime written;
        long length;
        try
        {
            full = Path.GetFullPath(path);
            var info = new FileInfo(full);
            written = info.Exists ? info.LastWriteTimeUtc : default;
            length = info.Exists ? info.Length : -1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Font file '{path}' could not be read: {ex.Message}");
            return null;
        }
        lock (_byPathLock)
        {
            if (length >= 0 && _byPath.TryGetValue(full, out var known) && known.Written == written && known.Length == length
                && known.Font.TryGetTarget(out var cached))
                return cached;
        }
        var made = ReadFile(path);
        if (made is not null && length >= 0)
            lock (_byPathLock)
            {
                foreach (var dead in _byPath.Where(e => !e.Value.Font.TryGetTarget(out _)).Select(e => e.Key).ToList()) _byPath.Remove(dead);
                _byPath[full] = (new WeakReference<FontAsset>(made), written, length);
            }
        return made;
    }

    static FontAsset? ReadFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Font file '{path}' could not be read: {ex.Message}");
            return null;
        }
        return FromBytes(Path.GetFileNameWithoutExtension(path), bytes);
    }

    /// <summary>Makes a font asset from TTF or OTF bytes; null, with the reason in the log, when they are not a font.</summary>
    public static FontAsset? FromBytes(string name, byte[]? bytes)
    {
        name = string.IsNullOrEmpty(name) ? "font" : name;
        if (bytes is null || bytes.Length == 0)
        {
            Log.Error($"Font '{name}': no data");
            return null;
        }
        var data = SKData.CreateCopy(bytes);
        SKTypeface? typeface = null;
        try { typeface = SKTypeface.FromData(data); }
        catch (Exception ex) { Log.Error($"Font '{name}' could not be opened: {ex.Message}"); }
        if (typeface is null || typeface.GlyphCount <= 0)
        {
            if (typeface is null) Log.Error($"Font '{name}' is not a TTF or OTF font ({bytes.Length} bytes)");
            else Log.Error($"Font '{name}' has no glyphs");
            typeface?.Dispose();
            data.Dispose();
            return null;
        }
        return new FontAsset(name, data, typeface);
    }

    static SKFont MakeFont(SKTypeface typeface) => new(typeface, BaseSize * Supersample)
    {
        Hinting = SKFontHinting.None,
        Subpixel = true,
        LinearMetrics = true,
        Edging = SKFontEdging.Antialias,
    };

    static Material MakeMaterial(FontAsset font)
    {
        var m = new Material("sdf") { Name = $"{font.Name} material" };
        m.MainTexture = font.Atlas;
        m.SetColor("_FaceColor", Color.White);
        m.SetFloat("_FaceDilate", 0);
        m.SetColor("_OutlineColor", Color.Black);
        m.SetFloat("_OutlineWidth", 0);
        m.SetColor("_UnderlayColor", new Color(0, 0, 0, 0.5f));
        m.SetFloat("_UnderlayDilate", 0);
        m.SetFloat("_UnderlayOffsetX", 0);
        m.SetFloat("_UnderlayOffsetY", 0);
        m.SetFloat("_UnderlaySoftness", 0);
        m.SetColor("_GlowColor", new Color(0, 1, 0, 0.5f));
        m.SetFloat("_GlowInner", 0.05f);
        m.SetFloat("_GlowOuter", 0.05f);
        m.SetFloat("_GlowOffset", 0);
        m.SetFloat("_GlowPower", 0.75f);
        return m;
    }

    // ---- glyphs ---------------------------------------------------------------------------

    /// <summary>True when the font has a shape for the character.</summary>
    public bool HasCharacter(int codepoint) => GlyphIdOf(codepoint) != 0;

    /// <summary>
    /// The glyph for a character, in faux bold when asked and the face is not bold itself;
    /// the fallback box (logged once per character) when the font lacks it.
    /// </summary>
    public Glyph GetGlyph(int codepoint, bool bold = false)
    {
        ushort id = GlyphIdOf(codepoint);
        if (id == 0)
        {
            if (_reportedMissing.Add(codepoint))
                Log.Warning($"Font '{Name}' has no glyph for U+{codepoint:X4}; a box stands in");
            return FallbackGlyph;
        }
        bool faux = bold && !IsBoldFace;
        int key = (id << 1) | (faux ? 1 : 0);
        if (!_glyphs.TryGetValue(key, out var g))
        {
            g = MakeFontGlyph(_font, id, faux);
            _glyphs[key] = g;
        }
        return g;
    }

    /// <summary>Kerning between two glyphs in base pixels (negative pulls them together).</summary>
    public float Kerning(Glyph left, Glyph right)
    {
        if (left.GlyphId <= 0 || right.GlyphId <= 0 || !_typeface.HasGetKerningPairAdjustments) return 0;
        int key = (left.GlyphId << 16) | right.GlyphId;
        if (_kerning.TryGetValue(key, out var k)) return k;
        Span<ushort> pair = stackalloc ushort[] { (ushort)left.GlyphId, (ushort)right.GlyphId };
        Span<int> adjust = stackalloc int[2];
        k = _typeface.GetKerningPairAdjustments(pair, adjust) && _typeface.UnitsPerEm > 0
            ? adjust[0] * (float)BaseSize / _typeface.UnitsPerEm
            : 0;
        _kerning[key] = k;
        return k;
    }

    ushort GlyphIdOf(int codepoint)
    {
        if (_glyphIds.TryGetValue(codepoint, out var id)) return id;
        id = codepoint is < 0 or > 0x10FFFF ? (ushort)0 : _font.GetGlyph(codepoint);
        _glyphIds[codepoint] = id;
        return id;
    }

    static Glyph MakeFontGlyph(SKFont font, ushort id, bool bold)
    {
        Span<ushort> ids = stackalloc ushort[] { id };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, null);
        float advance = widths[0] / Supersample + (bold ? 2 * BoldOffset : 0);
        int key = (id << 1) | (bold ? 1 : 0);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return new Glyph(key, id, advance, 0, 0, 0, 0, false);
        int grow = Padding + (bold ? (int)MathF.Ceiling(BoldOffset) : 0);
        int left = (int)MathF.Floor(b.Left / Supersample) - grow;
        int top = (int)MathF.Floor(b.Top / Supersample) - grow;
        int right = (int)MathF.Ceiling(b.Right / Supersample) + grow;
        int bottom = (int)MathF.Ceiling(b.Bottom / Supersample) + grow;
        return new Glyph(key, id, advance, left, top, right - left, bottom - top, false);
    }

    /// <param name="shape">path in supersampled pixels, advance in base pixels</param>
    Glyph MakeShapeGlyph(int key, (SKPath path, float advance) shape)
    {
        var b = shape.path.TightBounds;
        int left = (int)MathF.Floor(b.Left / Supersample) - Padding;
        int top = (int)MathF.Floor(b.Top / Supersample) - Padding;
        int right = (int)MathF.Ceiling(b.Right / Supersample) + Padding;
        int bottom = (int)MathF.Ceiling(b.Bottom / Supersample) + Padding;
        var g = new Glyph(key, -(key >> 1), shape.advance, left, top, right - left, bottom - top, key == FallbackKey);
        _glyphs[key] = g;
        _shapes[key] = shape.path;
        return g;
    }

    (SKPath, float) BoxPath()
    {
        float s = Supersample, em = BaseSize * s;
        float w = 0.5f * em, h = Math.Clamp(CapHeight * s, 0.3f * em, em), stroke = 0.07f * em, x = 0.08f * em;
        using var b = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        b.AddRect(new SKRect(x, -h, x + w, 0), SKPathDirection.Clockwise);
        b.AddRect(new SKRect(x + stroke, -h + stroke, x + w - stroke, -stroke), SKPathDirection.Clockwise);
        return (b.Detach(), (w + 2 * x) / s);
    }

    (SKPath, float) UnderlinePath()
    {
        float s = Supersample;
        float half = UnderlineThickness * s / 2, centre = UnderlineOffset * s;
        using var b = new SKPathBuilder();
        b.AddRect(new SKRect(0, centre - half, BaseSize * s, centre + half), SKPathDirection.Clockwise);
        return (b.Detach(), BaseSize);
    }

    // ---- distance fields ----------------------------------------------------------------------

    /// <summary>
    /// Makes sure every glyph has its distance field in the atlas (main thread). The atlas may
    /// grow taller meanwhile, so atlas coordinates are read after this returns.
    /// </summary>
    public void EnsureRendered(IEnumerable<Glyph> glyphs)
    {
        List<Glyph>? todo = null;
        foreach (var g in glyphs)
        {
            if (g.IsEmpty || g.IsRendered) continue;
            (todo ??= new()).Add(g);
        }
        if (todo is null) return;

        IntegratePreload();
        todo.RemoveAll(g => g.IsRendered);
        if (todo.Count == 0) return;

        var distinct = todo.Distinct().ToArray();
        var cells = RasteriseAll(distinct, ownFonts: false);
        for (int i = 0; i < distinct.Length; i++) Pack(distinct[i], cells[i]);
        Atlas.MarkChanged();
    }

    /// <summary>Waits for the background Latin and Cyrillic rendering and puts it in the atlas.</summary>
    public void WaitForPreload() => IntegratePreload();

    void StartPreload()
    {
        var list = new List<Glyph> { FallbackGlyph, UnderlineGlyph };
        var seen = new HashSet<Glyph>(ReferenceEqualityComparer.Instance) { FallbackGlyph, UnderlineGlyph };
        for (int r = 0; r < PreloadRanges.Length; r += 2)
            for (int cp = PreloadRanges[r]; cp <= PreloadRanges[r + 1]; cp++)
            {
                if (!HasCharacter(cp)) continue;
                var g = GetGlyph(cp);
                if (!g.IsEmpty && seen.Add(g)) list.Add(g);
            }
        _preloadGlyphs = list.ToArray();
        var glyphs = _preloadGlyphs;
        _preload = Task.Run(() => RasteriseAll(glyphs, ownFonts: true));
    }

    void IntegratePreload()
    {
        var task = _preload;
        if (task is null) return;
        _preload = null;
        byte[]?[] cells;
        try { cells = task.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            Log.Error($"Font '{Name}': background glyph rendering failed: {ex.Message}");
            return;
        }
        // tallest first keeps the shelves full
        var order = Enumerable.Range(0, _preloadGlyphs.Length).OrderByDescending(i => _preloadGlyphs[i].CellHeight).ToArray();
        foreach (int i in order)
            if (!_preloadGlyphs[i].IsRendered) Pack(_preloadGlyphs[i], cells[i]);
        _preloadGlyphs = Array.Empty<Glyph>();
        Atlas.MarkChanged();
    }

    /// <param name="ownFonts">off the main thread: never touch the main thread's font object</param>
    byte[]?[] RasteriseAll(Glyph[] glyphs, bool ownFonts)
    {
        var cells = new byte[]?[glyphs.Length];
        if (glyphs.Length < 4 && !ownFonts)
        {
            for (int i = 0; i < glyphs.Length; i++) cells[i] = Rasterise(_font, glyphs[i]);
            return cells;
        }
        Parallel.For(0, glyphs.Length,
            () => MakeFont(_typeface),
            (i, _, font) => { cells[i] = Rasterise(font, glyphs[i]); return font; },
            font => font.Dispose());
        return cells;
    }

    /// <summary>The distance field of one glyph cell as alpha bytes, rows top-down; null if it failed.</summary>
    byte[]? Rasterise(SKFont font, Glyph g)
    {
        try
        {
            SKPath? path = _shapes.TryGetValue(g.Key, out var shape) ? shape : font.GetGlyphPath((ushort)g.GlyphId);
            bool bold = (g.Key & 1) == 1;
            int s = Supersample, w = g.CellWidth * s, h = g.CellHeight * s;
            var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                if (path is not null)
                {
                    canvas.Translate(-g.CellX * s, -g.CellY * s);
                    using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
                    canvas.DrawPath(path, paint);
                }
            }
            if (path is not null && !ReferenceEquals(path, shape)) path.Dispose();

            var work = Workspace.For(w * h);
            var src = bitmap.GetPixelSpan();
            int rowBytes = bitmap.RowBytes;
            for (int y = 0; y < h; y++) src.Slice(y * rowBytes, w).CopyTo(work.Coverage.AsSpan(y * w, w));

            var sd = work.Distance;
            DistanceField.Signed(work.Coverage.AsSpan(0, w * h), w, h, sd, work.Scratch);
            int cw = g.CellWidth, ch = g.CellHeight;
            var cell = new byte[cw * ch];
            float toBase = 1f / (s * s * s); // mean of s×s samples, then hi-res pixels to base pixels
            float grow = bold ? BoldOffset : 0;
            for (int cy = 0; cy < ch; cy++)
                for (int cx = 0; cx < cw; cx++)
                {
                    float sum = 0;
                    for (int yy = 0; yy < s; yy++)
                    {
                        int row = (cy * s + yy) * w + cx * s;
                        for (int xx = 0; xx < s; xx++) sum += sd[row + xx];
                    }
                    float d = sum * toBase + grow;
                    float v = 0.5f + d / (2f * Spread);
                    cell[cy * cw + cx] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
                }
            return cell;
        }
        catch (Exception ex)
        {
            Log.Error($"Font '{Name}': glyph {g.GlyphId} could not be rendered: {ex.Message}");
            return null;
        }
    }

    /// <summary>Per-thread buffers, reused from glyph to glyph (they are large).</summary>
    sealed class Workspace
    {
        [ThreadStatic] static Workspace? _current;
        public byte[] Coverage = Array.Empty<byte>();
        public float[] Distance = Array.Empty<float>();
        public float[] Scratch = Array.Empty<float>();

        public static Workspace For(int size)
        {
            var w = _current ??= new Workspace();
            if (w.Coverage.Length < size)
            {
                w.Coverage = new byte[size];
                w.Distance = new float[size];
                w.Scratch = new float[size];
            }
            return w;
        }
    }

    // ---- atlas ------------------------------------------------------------------------------

    sealed class Shelf
    {
        public int Y, Height, X;
    }

    void Pack(Glyph g, byte[]? cell)
    {
        if (g.IsRendered) return;
        if (cell is null || !Place(g.CellWidth, g.CellHeight, out int x, out int y))
        {
            if (cell is not null && !_atlasFullReported)
            {
                _atlasFullReported = true;
                Log.Warning($"Font '{Name}': the glyph atlas is full; boxes stand in for further glyphs");
            }
            if (!ReferenceEquals(g, FallbackGlyph) && FallbackGlyph.IsRendered)
            {
                g.AtlasX = FallbackGlyph.AtlasX;
                g.AtlasY = FallbackGlyph.AtlasY;
            }
            return;
        }
        var pixels = Atlas.Pixels;
        int w = g.CellWidth, aw = Atlas.Width;
        for (int row = 0; row < g.CellHeight; row++)
        {
            int dst = ((y + row) * aw + x) * 4 + 3;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4) pixels[dst] = cell[src + col];
        }
        g.AtlasX = x;
        g.AtlasY = y;
    }

    bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Gutter > AtlasWidth) return false;
        Shelf? best = null;
        foreach (var s in _shelves)
            if (s.Height >= h && s.Height <= h + h / 3 + 4 && s.X + w <= AtlasWidth && (best is null || s.Height < best.Height))
                best = s;
        if (best is null)
        {
            while (_shelfBottom + h > Atlas.Height)
                if (!GrowAtlas()) return false;
            best = new Shelf { Y = _shelfBottom, Height = h };
            _shelves.Add(best);
            _shelfBottom += h + Gutter;
        }
        x = best.X;
        y = best.Y;
        best.X += w + Gutter;
        return true;
    }

    bool GrowAtlas()
    {
        int oldH = Atlas.Height, newH = oldH * 2;
        if (newH > MaxAtlasHeight) return false;
        var bigger = BlankAtlas(Atlas.Width, newH);
        Buffer.BlockCopy(Atlas.Pixels, 0, bigger, 0, Atlas.Pixels.Length);
        Atlas.SetPixels(Atlas.Width, newH, bigger);
        return true;
    }

    static byte[] BlankAtlas(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int i = 0; i < p.Length; i += 4) { p[i] = 255; p[i + 1] = 255; p[i + 2] = 255; }
        return p;
    }

    /// <summary>The font file this asset was made from (bundle writers store it).</summary>
    internal byte[] FileBytes() => _data.ToArray();

    public override string ToString() => $"FontAsset '{Name}' ({FamilyName})";
}
