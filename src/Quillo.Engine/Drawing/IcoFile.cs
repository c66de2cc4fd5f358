using System.Buffers.Binary;

namespace Quillo.Engine.Drawing;

/// <summary>
/// Writes an app icon as Windows reads it (the executable's icon resource is made from it): an ico
/// file of PNG images, one for each size Explorer, the taskbar and the title bar ask for.
/// </summary>
public static class IcoFile
{
    public static readonly IReadOnlyList<int> Sizes = [16, 20, 24, 32, 40, 48, 64, 96, 128, 256];

    private const int HeaderBytes = 6, EntryBytes = 16;

    /// <summary>Draws each size (through <paramref name="render"/>) and writes the file.</summary>
    public static void Write(string path, Func<int, IconImage> render)
    {
        var pngs = new List<byte[]>(Sizes.Count);
        foreach (int pixels in Sizes)
        {
            IconImage image = render(pixels);
            if (image.Width != pixels || image.Height != pixels)
            {
                throw new ArgumentException($"The {pixels}-pixel icon came out {image.Width}×{image.Height}.", nameof(render));
            }
            using var one = new MemoryStream();
            PngFile.Write(one, image.Width, image.Height, image.Rgba);
            pngs.Add(one.ToArray());
        }
        byte[] head = new byte[HeaderBytes + (EntryBytes * pngs.Count)];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)pngs.Count);
        int offset = head.Length;
        for (int i = 0; i < pngs.Count; i++)
        {
            Span<byte> entry = head.AsSpan(HeaderBytes + (EntryBytes * i), EntryBytes);
            // 0 stands for 256 in the one-byte width and height.
            entry[0] = (byte)(Sizes[i] % 256);
            entry[1] = (byte)(Sizes[i] % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += pngs[i].Length;
        }
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(head);
        foreach (byte[] png in pngs)
        {
            file.Write(png);
        }
    }
}
