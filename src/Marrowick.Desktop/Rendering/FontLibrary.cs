using FontStashSharp;
using Marrowick.Engine;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// The bundled Zen Maru Gothic faces, Regular and Bold, through FontStashSharp. Works without a graphics device for
/// measuring; drawing needs one. A face whose file is missing or unreadable is logged once and draws nothing.
/// Sizes here are FontStashSharp's (the font's ascent-to-descent height in pixels); the game's font sizes are
/// em sizes, converted with <see cref="EmFactor"/>.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "ZenMaruGothic-Regular.ttf";
    public const string BoldFile = "ZenMaruGothic-Bold.ttf";
    // A page holds the glyphs of every main screen of a tour round the game; a 2048 page held 13 MB more resident
    // memory for space no screen filled. A full page only starts another one.
    private const int AtlasSize = 1024;

    private readonly FontSystem? _regular;
    private readonly FontSystem? _bold;
    private readonly Dictionary<(bool Bold, int Size, int Codepoint), float> _advances = new();

    public FontLibrary(string fontsDirectory)
    {
        _regular = Load(Path.Combine(fontsDirectory, RegularFile));
        _bold = Load(Path.Combine(fontsDirectory, BoldFile));
        EmFactor = MeasureEmFactor();

        // Both weights put their glyphs into one atlas, so a screen mixing them does not switch textures per line.
        if (_regular is not null && _bold is not null)
        {
            var shared = new FontAtlas(AtlasSize, AtlasSize, 256, null);
            _regular.SetFontAtlas(shared);
            _bold.SetFontAtlas(shared);
        }
    }

    /// <summary>
    /// FontStashSharp size per em: a full-width ideograph advances exactly one em, so size / advance of "一".
    /// 1 when no face loaded.
    /// </summary>
    public float EmFactor { get; }

    /// <summary>The FontStashSharp size whose em is <paramref name="emPixels"/> pixels, rounded to a whole size.</summary>
    public int SizeForEm(float emPixels) => Math.Max(1, (int)MathF.Round(emPixels * EmFactor));

    /// <summary>The fonts folder that the project copies beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public bool HasRegular => _regular is not null;

    public bool HasBold => _bold is not null;

    /// <summary>The face at a whole pixel size, or null when that face could not be loaded.</summary>
    public DynamicSpriteFont? Get(bool bold, int pixelSize)
    {
        var system = bold ? _bold : _regular;
        return system?.GetFont(Math.Max(1, pixelSize));
    }

    /// <summary>Horizontal advance of one character (a code point) at a whole pixel size; 0 without the face.</summary>
    public float Advance(bool bold, int pixelSize, int codepoint)
    {
        pixelSize = Math.Max(1, pixelSize);
        var key = (bold, pixelSize, codepoint);
        if (_advances.TryGetValue(key, out var advance))
        {
            return advance;
        }

        var font = Get(bold, pixelSize);
        advance = 0;
        if (font is not null)
        {
            var glyphs = font.GetGlyphs(char.ConvertFromUtf32(codepoint), default, default);
            advance = glyphs.Count > 0 ? glyphs[0].XAdvance : 0;
        }

        _advances[key] = advance;
        return advance;
    }

    /// <summary>Sum of the advances of a string, walking surrogate pairs as one character.</summary>
    public float Width(bool bold, int pixelSize, string text)
    {
        float width = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            if (cp != '\n')
            {
                width += Advance(bold, pixelSize, cp);
            }
        }

        return width;
    }

    public float LineHeight(bool bold, int pixelSize) => Get(bold, pixelSize)?.LineHeight ?? pixelSize * 1.45f;

    private float MeasureEmFactor()
    {
        const int reference = 1000;
        foreach (var bold in new[] { false, true })
        {
            var advance = Advance(bold, reference, '一');
            if (advance > 0)
            {
                return reference / advance;
            }
        }

        return 1f;
    }

    public void Dispose()
    {
        _regular?.Dispose();
        _bold?.Dispose();
    }

    private static FontSystem? Load(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var system = new FontSystem(new FontSystemSettings
            {
                // Japanese needs big atlases; with small ones a screen of kanji spills over several textures.
                TextureWidth = AtlasSize,
                TextureHeight = AtlasSize,
                PremultiplyAlpha = true,
            })
            {
                // Kerning off so that a line's width is the sum of its characters' advances, as the engine lays it out.
                UseKernings = false,
            };
            system.AddFont(bytes);
            return system;
        }
        catch (Exception e)
        {
            Log.Error($"font file could not be loaded: {path} ({e.Message})");
            return null;
        }
    }
}
