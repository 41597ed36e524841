using Furrow.Desktop.Rendering;
using Raylib_cs;

namespace Furrow.Desktop.Ui;

/// <summary>
/// The bundled TTF faces (regular and bold), rasterised once with Latin-1 and common punctuation. The glyphs
/// are rasterised and the atlases' mipmap levels made by <see cref="Rasterise"/>, on any thread and before the
/// window opens; the constructor only uploads them, on the window's thread.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int AtlasSize = 64;
    // raylib's own padding for TTF atlases (what LoadFontEx uses).
    private const int GlyphPadding = 4;

    /// <summary>Uploads the faces made by <see cref="Rasterise"/> (window thread). Takes over their native memory.</summary>
    public FontSet(Faces faces)
    {
        Regular = Upload(faces.Regular);
        Bold = Upload(faces.Bold);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>Both faces rasterised, their atlases with every mipmap level; a face that failed to load is null.</summary>
    public sealed class Faces
    {
        internal Face? Regular, Bold;

        /// <summary>Frees what was never uploaded (the window did not open).</summary>
        public void Free()
        {
            Regular?.Free(); Regular = null;
            Bold?.Free(); Bold = null;
        }
    }

    internal sealed class Face
    {
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required int GlyphCount;
        public required MipChain Atlas;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, GlyphCount);
            Raylib.MemFree(Recs);
            Glyphs = null; Recs = null;
        }
    }

    /// <summary>
    /// Reads and rasterises both faces (CPU only: no window needed, any thread). Cost: about 0.1 s for both on
    /// this machine's cores, most of it the rasteriser.
    /// </summary>
    public static Faces Rasterise()
    {
        var codepoints = Codepoints();
        var faces = new Faces { Regular = Rasterise("DejaVuSans.ttf", codepoints), Bold = Rasterise("DejaVuSans-Bold.ttf", codepoints) };
        Runtime.Boot.StartupMarks.Mark("fonts rasterised");
        return faces;
    }

    private static Face? Rasterise(string file, int[] codepoints)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", file);
        byte[] ttf;
        try { ttf = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"font missing: {path}; using the built-in font");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Console.Error.WriteLine($"font unreadable: {path}; using the built-in font");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
        // As raylib's own loader leaves them: each glyph's image cut from the atlas, with its alpha.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        int bpp = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4; // raylib's atlases are grey and alpha
        var chain = MipChain.Make(atlas.Width, atlas.Height, bpp, new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * bpp));
        Raylib.UnloadImage(atlas);
        return new Face { Glyphs = glyphs, Recs = recs, GlyphCount = codepoints.Length, Atlas = chain };
    }

    private static Font Upload(Face? face)
    {
        if (face == null) return Raylib.GetFontDefault();
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = face.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = TextureCache.Upload(face.Atlas),
        };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B6, 0x23F8]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (Regular.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Bold);
    }
}
