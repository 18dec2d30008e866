using Cannonfall.Desktop.UI;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>The half of font loading that runs on a worker before the window opens: no GL, so it runs here too.</summary>
public sealed class FontAtlasTests
{
    [Fact]
    public void The_shipped_font_becomes_an_atlas_of_every_glyph_with_its_mipmaps()
    {
        UiFont.Atlas? atlas = UiFont.Atlas.Make(Path.Combine(GameAssembly.AssetDirectory, UiPainter.RegularFontPath));

        Assert.NotNull(atlas);
        Assert.Equal(UiFont.Codepoints.Length, atlas.GlyphCount);
        // Text is drawn down to a fraction of the atlas size: without the smaller levels it shimmers.
        Assert.True(atlas.Mipmaps >= 6, $"{atlas.Mipmaps} mipmap levels");
    }

    /// <summary>raylib's TTF reader crashes the whole process on these; they must never reach it.</summary>
    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("table past the end")]
    [InlineData("no cmap")]
    [InlineData("missing")]
    public void A_file_that_is_no_usable_font_gives_no_atlas(string damage)
    {
        byte[] font = File.ReadAllBytes(Path.Combine(GameAssembly.AssetDirectory, UiPainter.RegularFontPath));
        byte[] data = damage switch
        {
            "text" => "this is not a TrueType font, only some text that happens to end in .ttf\n"u8.ToArray(),
            "truncated" => font[..(font.Length / 3)],
            "table past the end" => WithTableLength(font, 0, 0x7FFFFFFF),
            "no cmap" => WithTag(font, "cmap", "xxxx"),
            _ => [],
        };
        string path = Path.Combine(Path.GetTempPath(), "cf-badfont-" + Guid.NewGuid().ToString("N") + ".ttf");
        if (damage != "missing") File.WriteAllBytes(path, data);
        try
        {
            Assert.Null(UiFont.Atlas.Make(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] WithTableLength(byte[] font, int table, uint length)
    {
        byte[] copy = [.. font];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(12 + 16 * table + 12), length);
        return copy;
    }

    private static byte[] WithTag(byte[] font, string tag, string replacement)
    {
        byte[] copy = [.. font];
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(copy, 12 + 16 * i, 4) == tag)
                System.Text.Encoding.ASCII.GetBytes(replacement).CopyTo(copy, 12 + 16 * i);
        return copy;
    }
}
