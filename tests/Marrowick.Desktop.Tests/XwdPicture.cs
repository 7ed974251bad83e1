/*
 * Runs the xwd tool on one window and re-encodes its dump as PNG. CaptureWindow gathers the tool's
 * standard output in memory and hands it to ToPng, which reads the header as big-endian 32-bit
 * words, steps over the colour table and rebuilds each pixel through Channel. Nothing is kept
 * between calls, so ToPng also works alone on a dump already in memory.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace Marrowick.Desktop.Tests;

/// <summary>An X window dump (xwd, true colour, 24 or 32 bits a pixel) turned into PNG bytes.</summary>
public static class XwdPicture
{
    /// <summary>What the window shows now, as PNG bytes (xwd on the display).</summary>
    public static byte[] CaptureWindow(string display, string window)
    {
        var xwd = new System.Diagnostics.ProcessStartInfo("xwd") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-silent", "-id", window })
        {
            xwd.ArgumentList.Add(a);
        }

        xwd.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(xwd)!;
        using var dump = new MemoryStream();
        // Drained before waiting: a dump larger than the pipe's buffer would block xwd, and
        // WaitForExit would not return.
        p.StandardOutput.BaseStream.CopyTo(dump);
        p.WaitForExit();
        return ToPng(dump.ToArray());
    }

    public static byte[] ToPng(byte[] xwd)
    {
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(index * 4, 4));
        var headerSize = (int)Field(0);
        int width = (int)Field(4), height = (int)Field(5);
        var littleEndian = Field(7) == 0;
        int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12);
        uint red = Field(14), green = Field(15), blue = Field(16);
        var colours = (int)Field(19);
        // Colour entries take 12 bytes each, so a 100-byte header with 256 colours puts the pixels
        // at 100 + 3072 = 3172.
        var pixels = headerSize + colours * 12;
        if (bitsPerPixel is not (24 or 32))
        {
            throw new NotSupportedException($"xwd with {bitsPerPixel} bits a pixel");
        }

        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var step = bitsPerPixel / 8;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows advance by bytesPerLine, not width * step, because a row may end in
                // padding.
                var at = pixels + y * bytesPerLine + x * step;
                uint value = 0;
                for (var b = 0; b < step; b++)
                {
                    value |= (uint)xwd[at + b] << (littleEndian ? 8 * b : 8 * (step - 1 - b));
                }

                bitmap.SetPixel(x, y, new SKColor(Channel(value, red), Channel(value, green), Channel(value, blue)));
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static byte Channel(uint value, uint mask)
    {
        if (mask == 0)
        {
            return 0;
        }

        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        var max = mask >> shift;
        // Scales a field of any width to 0..255: mask 0x3FF00000 gives shift 20 and max 1023, so
        // 1023 becomes 255.
        return (byte)(((value & mask) >> shift) * 255 / max);
    }
}
