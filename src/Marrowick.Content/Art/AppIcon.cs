using System.Buffers.Binary;
using SkiaSharp;

namespace Marrowick.Content.Art;

/// <summary>
/// The game's own icon: a fairy's garden badge (a mint tile, a cream cloud, a pink heart and a sparkle), drawn for
/// each size the platforms ask for, and packed as Windows .ico and macOS .icns.
/// </summary>
internal static class AppIcon
{
    private const float Design = 256f;

    /// <summary>Linux's hicolor theme sizes; Windows takes 16-256 and macOS 16-1024 from the same drawings.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static byte[] Draw(int size) => Ink.Png(size, size, c =>
    {
        c.Scale(size / Design);
        var small = size <= 32;
        var mint = Ink.Hex("#8FD6B0");
        using (var tile = Ink.Round(12, 12, 232, 232, 56))
        {
            Ink.Shape(c, tile, mint, small ? 10 : 6, shadow: !small, outline: Ink.Line(mint));
        }

        using (var cloud = Ink.Cloud(128, 150, 176, 112))
        {
            Ink.Shape(c, cloud, Ink.Cream, small ? 9 : 5, shadow: false, outline: Ink.Hex("#B08A7A"));
        }

        using (var heart = Ink.Heart(128, 150, small ? 50 : 40))
        {
            Ink.Shape(c, heart, Ink.Hex("#FF8FB1"), small ? 8 : 4, shadow: false, outline: Ink.Hex("#C85A7E"));
        }

        if (!small)
        {
            using var sparkle = Ink.Sparkle(190, 62, 30);
            Ink.Shape(c, sparkle, Ink.Hex("#FFE08A"), 4, shadow: false, outline: Ink.Hex("#C89A3A"));
            using var dot = Ink.Sparkle(70, 70, 16);
            Ink.Flat(c, dot, Ink.Hex("#FFFDF8"));
        }
    });

    /// <summary>A Windows icon file holding PNG images of 16, 24, 32, 48, 64, 128 and 256 pixels.</summary>
    public static byte[] Ico()
    {
        var images = Sizes.Where(s => s <= 256).Select(s => (Size: s, Png: Draw(s))).ToList();
        using var output = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        output.Write(head);
        var offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, png) in images)
        {
            entry.Clear();
            entry[0] = (byte)(size >= 256 ? 0 : size);
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            output.Write(entry);
            offset += png.Length;
        }

        foreach (var (_, png) in images)
        {
            output.Write(png);
        }

        return output.ToArray();
    }

    /// <summary>A macOS icon file with PNG images of 32 to 1024 pixels (the types macOS reads PNG from).</summary>
    public static byte[] Icns()
    {
        (string Type, int Size)[] types = [("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024)];
        var chunks = types.Select(t => (t.Type, Png: Draw(t.Size))).ToList();
        using var output = new MemoryStream();
        void Header(string type, int length)
        {
            Span<byte> head = stackalloc byte[8];
            for (var i = 0; i < 4; i++)
            {
                head[i] = (byte)type[i];
            }

            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)length);
            output.Write(head);
        }

        Header("icns", 8 + chunks.Sum(c => 8 + c.Png.Length));
        foreach (var (type, png) in chunks)
        {
            Header(type, 8 + png.Length);
            output.Write(png);
        }

        return output.ToArray();
    }
}
