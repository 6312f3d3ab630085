namespace Fenwa.Engine.Text;

/// <summary>
/// One drawable shape of a font asset: metrics at the asset's base size and, once rendered,
/// its cell in the distance-field atlas. Lengths are pixels at <see cref="FontAsset.BaseSize"/>;
/// y grows downwards from the baseline, as in the font.
/// </summary>
public sealed class Glyph
{
    internal Glyph(int key, int glyphId, float advance, int cellX, int cellY, int cellWidth, int cellHeight, bool isFallback)
    {
        Key = key;
        GlyphId = glyphId;
        Advance = advance;
        CellX = cellX;
        CellY = cellY;
        CellWidth = cellWidth;
        CellHeight = cellHeight;
        IsFallback = isFallback;
    }

    internal int Key { get; }
    /// <summary>Glyph number in the font; negative for shapes the asset makes itself (fallback box, underline).</summary>
    public int GlyphId { get; }
    /// <summary>Pen advance in base-size pixels.</summary>
    public float Advance { get; }
    /// <summary>Left edge of the atlas cell (padding included) relative to the pen.</summary>
    public int CellX { get; }
    /// <summary>Top edge of the atlas cell relative to the baseline (negative above it).</summary>
    public int CellY { get; }
    public int CellWidth { get; }
    public int CellHeight { get; }
    /// <summary>True for whitespace and anything else with nothing to draw.</summary>
    public bool IsEmpty => CellWidth == 0;
    /// <summary>True when the font has no shape for the character and the fallback box stands in.</summary>
    public bool IsFallback { get; }

    /// <summary>Top-left of the cell in the atlas, in atlas pixels; -1 until rendered.</summary>
    public int AtlasX { get; internal set; } = -1;
    public int AtlasY { get; internal set; } = -1;
    public bool IsRendered => AtlasX >= 0;

    public override string ToString() => $"Glyph {GlyphId} advance {Advance:0.##} cell {CellWidth}x{CellHeight}";
}
