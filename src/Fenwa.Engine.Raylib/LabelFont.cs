/*
 * Builds the bitmap font for labels by taking a raylib font apart. Load picks the font, reads its
 * atlas texture back as an RGBA8 image, copies that into a managed array and maps each code point
 * to its rectangle, offsets and advance. It needs raylib's GL context, since the glyphs pass
 * through a GPU texture.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Raylib_cs;
using ModelTexture2D = Fenwa.Engine.Rendering.Texture2D;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// The font of plain labels: DejaVu Sans rasterised by raylib (Latin, Latin-1, Cyrillic), or
/// raylib's built-in font when the file is missing; copied into a model texture and glyph table.
/// </summary>
internal static class LabelFont
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const int BaseSize = 32;

    public static unsafe BitmapFont? Load()
    {
        Font font;
        // True only for a font loaded from the file; the default font belongs to raylib and must
        // not be unloaded here.
        bool owned = false;
        if (File.Exists(DejaVuSans))
        {
            var cps = new List<int>();
            // The upper bounds are exclusive: 95 + 96 + 96 = 287 code points, skipping the control
            // codes 127 to 159.
            for (int c = 32; c < 127; c++) cps.Add(c);
            for (int c = 160; c < 256; c++) cps.Add(c);
            for (int c = 0x400; c < 0x460; c++) cps.Add(c);
            font = Raylib_cs.Raylib.LoadFontEx(DejaVuSans, BaseSize, cps.ToArray(), cps.Count);
            owned = font.Texture.Id != 0 && font.GlyphCount > 0;
            if (!owned) font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            Log.Warning($"Label font {DejaVuSans} is missing (Debian package fonts-dejavu-core); labels use raylib's small built-in font");
            font = Raylib_cs.Raylib.GetFontDefault();
        }
        try
        {
            if (font.Texture.Id == 0 || font.GlyphCount <= 0) { Log.Error("No label font could be loaded; labels will not draw"); return null; }
            var img = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
            Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            // The copy must come before UnloadImage frees the data; its length relies on the
            // conversion to four bytes per pixel.
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            var atlas = new ModelTexture2D(img.Width, img.Height, px) { Name = "label-font" };
            Raylib_cs.Raylib.UnloadImage(img);
            var glyphs = new Dictionary<int, BitmapGlyph>();
            float spacing = owned ? 0 : 1;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                // A zero advance falls back to the glyph's width: in the built-in font, width 5
                // gives 5 + 1 = 6.
                float adv = (g.AdvanceX != 0 ? g.AdvanceX : r.Width) + spacing;
                glyphs[g.Value] = new BitmapGlyph(new Rect(r.X, r.Y, r.Width, r.Height), g.OffsetX, g.OffsetY, adv);
            }
            return new BitmapFont(owned ? "DejaVu Sans" : "raylib", atlas, font.BaseSize, glyphs);
        }
        finally
        {
            if (owned) Raylib_cs.Raylib.UnloadFont(font);
        }
    }
}
