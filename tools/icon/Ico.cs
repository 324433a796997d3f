/*
 * Packs PNG pictures into one icon file in memory: a header, a table with one entry per picture,
 * then the PNG bytes in table order.
 */
using System.Buffers.Binary;

namespace Swingcup.Icon;

/// <summary>Writes a Windows icon file whose pictures are PNG images, one per size.</summary>
public static class Ico
{
    public static byte[] Encode(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int headerBytes = 6;
        const int entryBytes = 16;
        using var file = new MemoryStream();
        // Two pictures give 6 + 16 × 2 = 38 bytes; fields not set below stay zero.
        var head = new byte[headerBytes + entryBytes * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        // Offsets count from the start of the file: after a 38-byte head, pictures of 100 and 300
        // bytes start at 38 and 138.
        int offset = head.Length;
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            // The range check keeps the cast to a byte below from wrapping.
            if (size is < 1 or > 256) throw new ArgumentException($"an icon picture is 1 to 256 pixels wide, not {size}", nameof(images));
            var e = head.AsSpan(headerBytes + entryBytes * i);
            e[0] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            e[1] = e[0];
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += png.Length;
        }
        file.Write(head);
        foreach (var (_, png) in images) file.Write(png);
        return file.ToArray();
    }
}
