using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Rendering;

/// <summary>
/// Font metrics in canvas units for em font sizes. Measured at four times the size and divided back, so advances
/// keep a quarter unit of precision instead of rounding to whole pixels.
/// </summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    private const int Oversample = 4;

    public float Advance(int codePoint, float fontSize, bool bold) =>
        fonts.Advance(bold, PixelSize(fontSize), codePoint) / Oversample;

    public float LineHeight(float fontSize, bool bold) => fonts.LineHeight(bold, PixelSize(fontSize)) / Oversample;

    private int PixelSize(float fontSize) => fonts.SizeForEm(fontSize * Oversample);
}

/// <summary>The engine's texture loader over the GPU texture store.</summary>
public sealed class GpuTextureLoader(TextureStore store) : ITextureLoader
{
    public TextureHandle? Load(string name, byte[] png) => store.LoadPng(png, name);

    public void Unload(TextureHandle texture) => store.Release(texture);
}
