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

/// <summary>
/// The engine's texture loader over the GPU texture store. GL textures are made on the game thread only (from
/// another thread MonoGame would block on it, and a game thread waiting for that work would never wake), so a call
/// from elsewhere fails at once. The first screen's pictures may come decoded already (<see cref="StartPictures"/>).
/// </summary>
public sealed class GpuTextureLoader(TextureStore store, StartPictures? start = null) : ITextureLoader
{
    private readonly int _gameThread = Environment.CurrentManagedThreadId;

    public TextureHandle? Load(string name, byte[] png)
    {
        CheckThread(name);
        return start is not null && start.TryTake(name, png, out var decoded)
            ? store.FromRgba(decoded.Width, decoded.Height, decoded.Rgba, name)
            : store.LoadPng(png, name);
    }

    public void Unload(TextureHandle texture)
    {
        CheckThread(texture.Name);
        store.Release(texture);
    }

    private void CheckThread(string name)
    {
        if (Environment.CurrentManagedThreadId != _gameThread)
        {
            throw new InvalidOperationException(
                $"texture '{name}' was asked for on thread {Environment.CurrentManagedThreadId}; textures are made on the game thread. " +
                "Read the bytes in the background, then marshal to the game thread to load them.");
        }
    }
}
