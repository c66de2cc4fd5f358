using System.Buffers.Binary;
using System.Text;

namespace Quillo.Engine.Drawing;

/// <summary>
/// Writes an app icon as macOS reads it: an icns container of PNG images, one per size the system
/// asks for, from 16 to 1024 pixels, with the double-density (@2x) variants.
/// </summary>
public static class IcnsFile
{
    /// <summary>Each element type with its pixel size; the @2x types reuse the next size up.</summary>
    public static readonly IReadOnlyList<(string Type, int Pixels)> Elements =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>Draws each size once (through <paramref name="render"/>) and writes the container.</summary>
    public static void Write(string path, Func<int, IconImage> render)
    {
        var pngs = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        foreach ((string type, int pixels) in Elements)
        {
            if (!pngs.TryGetValue(pixels, out byte[]? png))
            {
                IconImage image = render(pixels);
                if (image.Width != pixels || image.Height != pixels)
                {
                    throw new ArgumentException($"The {pixels}-pixel icon came out {image.Width}×{image.Height}.", nameof(render));
                }
                using var one = new MemoryStream();
                PngFile.Write(one, image.Width, image.Height, image.Rgba);
                png = one.ToArray();
                pngs[pixels] = png;
            }
            WriteHeader(body, type, 8 + png.Length);
            body.Write(png);
        }
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        WriteHeader(file, "icns", 8 + (int)body.Length);
        body.Position = 0;
        body.CopyTo(file);
    }

    private static void WriteHeader(Stream stream, string type, int length)
    {
        Span<byte> header = stackalloc byte[8];
        Encoding.ASCII.GetBytes(type, header);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], length);
        stream.Write(header);
    }
}
