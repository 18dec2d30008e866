using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Cannonfall.Desktop.UI;

/// <summary>
/// One typeface for the interface: a TTF rasterised once into an atlas with the glyphs the game can show (ASCII,
/// Latin-1, Latin Extended-A and a few symbols), or raylib's built-in pixel font when the file cannot be loaded.
/// Lays out and draws text without allocating: glyph advances are read once into a table, strings are decoded into a
/// reused codepoint buffer, and each line is drawn straight from that buffer. Loading needs an open window (a GL
/// context); the costly half, rasterising the glyphs and shrinking the atlas for its mipmaps, needs none and can be
/// started on a worker before the window opens (<see cref="Preload"/>).
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    /// <summary>Pixel height the atlas is rasterised at; text is drawn scaled from it, with mipmaps for small sizes.</summary>
    private const int AtlasSize = 64;
    private const float LineSpacing = 1.2f;
    /// <summary>Blank texels around each glyph in the atlas, as raylib's own TTF loading leaves.</summary>
    private const int GlyphPadding = 4;

    private static readonly ConcurrentDictionary<string, Task<Atlas?>> Preloads = new(StringComparer.Ordinal);

    private readonly Font font;
    private readonly bool owned;
    private readonly Dictionary<int, float> advances = [];
    private readonly float fallbackAdvance;
    private int[] codepoints = new int[256];
    private Line[] lines = new Line[16];

    private UiFont(Font font, bool owned)
    {
        this.font = font;
        this.owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        fallbackAdvance = advances.TryGetValue('?', out float q) ? q : font.BaseSize * 0.5f;
    }

    /// <summary>The glyphs loaded from a TTF: printable ASCII, Latin-1, Latin Extended-A (accents of the European
    /// languages), typographic quotes and dashes, the bullet, ellipsis, euro, arrows, a star and a check mark.</summary>
    internal static int[] Codepoints { get; } =
    [
        .. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0x60), .. Enumerable.Range(0x100, 0x80),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713,
    ];

    /// <summary>True when this is raylib's built-in font standing in for a missing file.</summary>
    public bool IsFallback => !owned;

    /// <summary>Starts rasterising <paramref name="path"/> on a worker, so that a later <see cref="Load"/> of the same
    /// path only has to hand the atlas to the GPU. Needs no window.</summary>
    public static void Preload(string path) => Preloads.GetOrAdd(path, p => Task.Run(() => Atlas.Make(p)));

    /// <summary>Loads <paramref name="path"/>; a missing or unreadable file is named in one log line and the built-in font is used.</summary>
    public static UiFont Load(string path, string shownName, GameLog log)
    {
        if (!File.Exists(path))
        {
            log.Warning($"Font \"{shownName}\" is missing ({path}); text is drawn with the built-in font");
            return new UiFont(Raylib.GetFontDefault(), owned: false);
        }
        Atlas? atlas = Preloads.TryRemove(path, out Task<Atlas?>? started) ? started.GetAwaiter().GetResult() : Atlas.Make(path);
        if (atlas is null)
        {
            log.Warning($"Font \"{shownName}\" could not be read ({path}); text is drawn with the built-in font");
            return new UiFont(Raylib.GetFontDefault(), owned: false);
        }
        Font loaded = atlas.Upload();
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        return new UiFont(loaded, owned: true);
    }

    /// <summary>Draws <paramref name="text"/> inside <paramref name="rect"/> (top-left origin): wrapped at spaces to the
    /// rectangle's width, broken at '\n', aligned horizontally, the block centred vertically.</summary>
    public void Draw(string text, UiRect rect, float size, TextAlignment alignment, Raylib_cs.Color tint)
    {
        int n = Decode(text);
        if (n == 0) return;
        float scale = size / font.BaseSize;
        // The built-in font is spaced as raylib spaces it (one atlas pixel per glyph); a TTF's advances already include it.
        float spacing = owned ? 0f : scale;
        int lineCount = Wrap(n, rect.Width, scale, spacing);
        float lineHeight = size * LineSpacing;
        float blockHeight = size + (lineCount - 1) * lineHeight;
        float y = rect.Y + (rect.Height - blockHeight) * 0.5f;
        fixed (int* cp = codepoints)
        {
            for (int i = 0; i < lineCount; i++, y += lineHeight)
            {
                Line line = lines[i];
                if (line.Count == 0) continue;
                float x = alignment switch
                {
                    TextAlignment.Left => rect.X,
                    TextAlignment.Right => rect.XMax - line.Width,
                    _ => rect.X + (rect.Width - line.Width) * 0.5f,
                };
                Raylib.DrawTextCodepoints(font, cp + line.Start, line.Count, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, tint);
            }
        }
    }

    private int Decode(string text)
    {
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out Rune rune, out int used);
            int v = rune.Value;
            codepoints[n++] = v == '\t' ? ' ' : v == '\r' ? -1 : v;
            rest = rest[used..];
        }
        // Carriage returns are dropped so "\r\n" breaks once.
        int kept = 0;
        for (int i = 0; i < n; i++)
            if (codepoints[i] >= 0) codepoints[kept++] = codepoints[i];
        return kept;
    }

    private float Advance(int cp, float scale) => (advances.TryGetValue(cp, out float a) ? a : fallbackAdvance) * scale;

    /// <summary>Width of codepoints [start, start + count) without trailing spaces.</summary>
    private float Width(int start, int count, float scale, float spacing)
    {
        while (count > 0 && codepoints[start + count - 1] == ' ') count--;
        float w = 0f;
        for (int i = 0; i < count; i++) w += Advance(codepoints[start + i], scale) + spacing;
        return count > 0 ? w - spacing : 0f;
    }

    /// <summary>Greedy line breaking at spaces and new lines into <see cref="lines"/>; a word wider than the line stays whole.</summary>
    private int Wrap(int n, float maxWidth, float scale, float spacing)
    {
        int count = 0, start = 0, lastSpace = -1;
        float width = 0f;
        for (int i = 0; i < n; i++)
        {
            int c = codepoints[i];
            if (c == '\n')
            {
                AddLine(ref count, start, i - start, scale, spacing);
                start = i + 1;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            float advance = Advance(c, scale) + spacing;
            if (c == ' ') lastSpace = i;
            else if (width + advance - spacing > maxWidth && lastSpace > start)
            {
                AddLine(ref count, start, lastSpace - start, scale, spacing);
                start = lastSpace + 1;
                lastSpace = -1;
                width = 0f;
                for (int k = start; k < i; k++) width += Advance(codepoints[k], scale) + spacing;
            }
            width += advance;
        }
        AddLine(ref count, start, n - start, scale, spacing);
        return count;
    }

    private void AddLine(ref int count, int start, int length, float scale, float spacing)
    {
        if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        while (length > 0 && codepoints[start + length - 1] == ' ') length--;
        lines[count++] = new Line(start, length, Width(start, length, scale, spacing));
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }

    private readonly record struct Line(int Start, int Count, float Width);

    /// <summary>
    /// A font's glyphs rasterised at <see cref="AtlasSize"/> pixels and packed into one image with its mipmaps, the
    /// way raylib's TTF loading packs them, so that text drawn small still reads cleanly. Made without a GL context,
    /// on any thread; <see cref="Upload"/> turns it into a font on the thread that owns the window.
    /// </summary>
    internal sealed class Atlas
    {
        private readonly GlyphInfo* glyphs;
        private readonly Rectangle* recs;
        private readonly int count;
        private Image image;

        private Atlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
        {
            this.glyphs = glyphs;
            this.recs = recs;
            this.count = count;
            this.image = image;
        }

        public int GlyphCount => count;

        /// <summary>Levels of the atlas image, itself included.</summary>
        public int Mipmaps => image.Mipmaps;

        /// <summary>The atlas of the TTF at <paramref name="path"/>, or null when the file cannot be read as one.</summary>
        public static Atlas? Make(string path)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            // raylib's TTF reader trusts the file's table offsets and crashes the whole process on a file that is not one.
            if (!LooksLikeFont(data)) return null;
            int[] cps = Codepoints;
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = cps)
                glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, c, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs;
            Image image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSize, GlyphPadding, 0);
            if (image.Data == null)
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
                return null;
            }
            Raylib.ImageMipmaps(ref image);
            return new Atlas(glyphs, recs, cps.Length, image);
        }

        /// <summary>Whether <paramref name="data"/> has a TrueType or OpenType header whose table directory, and every
        /// table it lists, lies inside the file, with the tables the reader needs to lay out text.</summary>
        internal static bool LooksLikeFont(ReadOnlySpan<byte> data)
        {
            if (data.Length < 12) return false;
            uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false;   // 1.0, "true", "OTTO"
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
            if (tables == 0 || 12 + 16 * tables > data.Length) return false;
            int needed = 0;
            for (int i = 0; i < tables; i++)
            {
                ReadOnlySpan<byte> record = data.Slice(12 + 16 * i, 16);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                if (offset + length > data.Length) return false;
                switch (BinaryPrimitives.ReadUInt32BigEndian(record))
                {
                    case 0x636D6170: needed |= 1; break;   // cmap
                    case 0x68656164: needed |= 2; break;   // head
                    case 0x68686561: needed |= 4; break;   // hhea
                    case 0x686D7478: needed |= 8; break;   // hmtx
                }
            }
            return needed == 15;
        }

        /// <summary>The font, its atlas on the GPU with every mipmap; the image is freed, the glyphs go to the font.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib.LoadTextureFromImage(image),
            };
            Raylib.UnloadImage(image);
            image = default;
            return font;
        }
    }
}
