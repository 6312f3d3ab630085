using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>One glyph of a bitmap font: its pixel rectangle in the atlas (top-left origin), offsets and advance at the base size.</summary>
public readonly record struct BitmapGlyph(Rect Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A plain bitmap font for labels: an atlas picture and glyph metrics at a base size in pixels.
/// The drawing backend provides <see cref="Default"/>; headless runs have none.
/// </summary>
public sealed class BitmapFont : IAsset
{
    readonly Dictionary<int, BitmapGlyph> _glyphs;

    public BitmapFont(string name, Texture2D atlas, float baseSize, Dictionary<int, BitmapGlyph> glyphs, float lineHeight = 0)
    {
        Name = name;
        Atlas = atlas;
        BaseSize = baseSize;
        _glyphs = glyphs;
        LineHeight = lineHeight > 0 ? lineHeight : baseSize;
    }

    public static BitmapFont? Default { get; set; }

    public string Name { get; }
    public Texture2D Atlas { get; }
    public float BaseSize { get; }
    public float LineHeight { get; }
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph for a character, or the font's '?' when it has none (false then).</summary>
    public bool TryGetGlyph(int codepoint, out BitmapGlyph glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        _glyphs.TryGetValue('?', out glyph);
        return false;
    }
}
