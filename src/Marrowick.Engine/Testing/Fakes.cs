using System.Buffers.Binary;
using Marrowick.Engine.Host;

namespace Marrowick.Engine.Testing;

/// <summary>
/// Fixed metrics: wide characters (Japanese, full-width forms) advance by the font size, everything else by half
/// of it; lines are 1.25 × the font size apart. Bold changes nothing. Easy to reason about in tests.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float LineHeightFactor = 1.25f;

    public float Advance(int codePoint, float fontSize, bool bold) => IsWide(codePoint) ? fontSize : fontSize / 2;

    public float LineHeight(float fontSize, bool bold) => fontSize * LineHeightFactor;

    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
                         (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
                         (cp >= 0xFFE0 && cp <= 0xFFE6) || cp >= 0x1F300);
}

/// <summary>
/// Texture "loading" that only reads a PNG's size; undecodable bytes log an error naming the file. With
/// <see cref="DecodesApart"/> on, its decoding may run on another thread and <see cref="Uploaded"/> lists the uploads.
/// </summary>
public sealed class FakeTextureLoader : ITextureLoader, IPictureDecoder
{
    private int _next;

    public List<string> Loaded { get; } = [];

    public bool DecodesApart { get; set; }

    /// <summary>Pictures made from a decoding done apart, by name.</summary>
    public List<string> Uploaded { get; } = [];

    /// <summary>Held shut, every decode waits for it (a slow decoder).</summary>
    public ManualResetEventSlim DecodeGate { get; } = new(initialState: true);

    /// <summary>
    /// Opaque boxes (<see cref="TextureHandle.OpaqueBounds"/>) of pictures by name, as a decoder would find them in
    /// their pixels; these fakes decode no pixels, so a picture not named here has none (drawn whole).
    /// </summary>
    public Dictionary<string, Rect> OpaqueBoxes { get; } = new(StringComparer.Ordinal);

    public DecodedPicture? Decode(byte[] png)
    {
        DecodeGate.Wait();
        return TryReadPngSize(png, out int w, out int h) ? new DecodedPicture(w, h, png) : null;
    }

    public TextureHandle? Upload(string name, DecodedPicture picture)
    {
        Uploaded.Add(name);
        return new TextureHandle(++_next, picture.Width, picture.Height, name) { OpaqueBounds = OpaqueBoxOf(name) };
    }

    private Rect? OpaqueBoxOf(string name) => OpaqueBoxes.TryGetValue(name, out var box) ? box : null;

    public TextureHandle? Load(string name, byte[] png)
    {
        if (!TryReadPngSize(png, out int w, out int h))
        {
            Log.Error($"画像を読めません: {name}");
            return null;
        }

        Loaded.Add(name);
        return new TextureHandle(++_next, w, h, name) { OpaqueBounds = OpaqueBoxOf(name) };
    }

    /// <summary>Textures unloaded, by name.</summary>
    public List<string> Unloaded { get; } = [];

    /// <summary>Makes every unload throw, as a broken device would.</summary>
    public bool FailUnloads { get; set; }

    public void Unload(TextureHandle texture)
    {
        if (FailUnloads)
        {
            throw new InvalidOperationException($"texture {texture.Name} could not be released");
        }

        texture.MarkReleased();
        Unloaded.Add(texture.Name);
    }

    /// <summary>Width and height from a PNG's header.</summary>
    public static bool TryReadPngSize(byte[]? png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png is null || png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(sig) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        return width > 0 && height > 0;
    }

    /// <summary>The first 24 bytes of a PNG of the given size: enough for this loader.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8;
        b[25] = 6;
        return b;
    }
}

/// <summary>A device clock that moves only when told (the headless host moves it with each frame).</summary>
public sealed class ManualClock(DateTime startUtc) : IDeviceClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Seeded randomness, with values that can be queued to come out first.</summary>
public sealed class ScriptedRandom(int seed = 1) : IRandomSource
{
    private readonly Random _random = new(seed);

    public Queue<int> Next { get; } = new();

    public int Range(int minInclusive, int maxInclusive)
    {
        if (Next.Count > 0)
        {
            return Math.Clamp(Next.Dequeue(), minInclusive, Math.Max(minInclusive, maxInclusive));
        }

        return minInclusive >= maxInclusive ? minInclusive : _random.Next(minInclusive, maxInclusive + 1);
    }
}

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string AppVersion { get; set; } = "1.0.0";

    public string BuildVersion { get; set; } = "1.0.0+0123456789abcdef";

    public string DeviceModel { get; set; } = "Headless";

    public string OperatingSystem { get; set; } = "Test";
}

public sealed class FakeNetwork : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}

/// <summary>Remembers opened addresses and quit requests.</summary>
public sealed class RecordingShell : ISystemShell
{
    public List<string> OpenedUrls { get; } = [];

    public bool QuitRequested { get; private set; }

    /// <summary>False: every address fails to open, as on a machine without a browser or mailer.</summary>
    public bool CanOpenUrls { get; set; } = true;

    public Task<bool> OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return Task.FromResult(CanOpenUrls);
    }

    public void Quit() => QuitRequested = true;

    public List<string> OpenedFolders { get; } = [];

    public bool OpenFolder(string path)
    {
        OpenedFolders.Add(path);
        return true;
    }
}

/// <summary>Writes a 1 × 1 PNG where a capture is asked for, so callers that use the file find one.</summary>
public sealed class FakeScreenCapture : IScreenCapture
{
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");

    public List<string> Captured { get; } = [];

    /// <summary>Runs as each capture is taken, while the frame shows what it captures; false fails the capture.</summary>
    public Func<string, bool>? OnCapture { get; set; }

    public Task<bool> CaptureAsync(string filePath)
    {
        if (OnCapture is { } onCapture && !onCapture(filePath))
        {
            Log.Error($"画面を保存できません: {filePath}");
            return Task.FromResult(false);
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            File.WriteAllBytes(filePath, OnePixelPng);
            Captured.Add(filePath);
            return Task.FromResult(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"画面を保存できません: {filePath} ({e.Message})");
            return Task.FromResult(false);
        }
    }
}

/// <summary>Sound files for tests.</summary>
public static class TestSounds
{
    /// <summary>A WAV file of silence, 8 kHz mono 16-bit.</summary>
    public static byte[] SilentWave(double seconds)
    {
        const int rate = 8000;
        int bytes = (int)(rate * seconds) * 2;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        w.Write(new byte[bytes]);
        w.Flush();
        return stream.ToArray();
    }
}

/// <summary>Built-in resources from a dictionary.</summary>
public sealed class DictionaryResources : IBuiltInResources
{
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public byte[]? Load(string path) => Files.GetValueOrDefault(path);
}

/// <summary>Built-in resources from a delegate (the content generator's loader).</summary>
public sealed class DelegateResources(Func<string, byte[]?> load) : IBuiltInResources
{
    public byte[]? Load(string path) => load(path);
}
