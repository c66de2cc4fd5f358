/*
 * Checks the picture and the icon files that TarkoIcon makes. The first test renders raw RGBA
 * pixels and samples a few points through At. The other two call the same Write method with a
 * temporary path, where the extension, .icns or .ico, is what differs, and then walk the bytes by
 * hand. Reading the container fields directly keeps the check independent of the code that wrote
 * them.
 */
using System.Buffers.Binary;
using System.Text;
using Quillo.Assets.Art;
using Quillo.Engine.Drawing;

namespace Quillo.Tests.Gameplay;

public sealed class TarkoIconTests
{
    private static (byte R, byte G, byte B, byte A) At(IconImage icon, float fx, float fy)
    {
        // Takes fx and fy as fractions of the picture from its top left. Scaling by size minus one
        // keeps 1f on the last pixel instead of one past it, and the cast rounds down: 0.5 of a
        // 48-pixel icon is 23.5, so pixel 23.
        int x = (int)(fx * (icon.Width - 1)), y = (int)(fy * (icon.Height - 1));
        // Rows lie one after another with four bytes a pixel, so in a 48-pixel icon pixel (1, 2)
        // starts at (2 × 48 + 1) × 4 = 388.
        int i = (y * icon.Width + x) * 4;
        return (icon.Rgba[i], icon.Rgba[i + 1], icon.Rgba[i + 2], icon.Rgba[i + 3]);
    }

    [Theory]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_window_icon_is_the_Tarkos_face_on_a_clear_ground(int size)
    {
        IconImage icon = TarkoIcon.Render(size);
        Assert.Equal((size, size, size * size * 4), (icon.Width, icon.Height, icon.Rgba.Length));
        // Corners and sides are clear; the middle is the orange body; the eyes are white.
        Assert.Equal(0, At(icon, 0f, 0f).A);
        Assert.Equal(0, At(icon, 1f, 1f).A);
        Assert.Equal(0, At(icon, 0.02f, 0.5f).A);
        (byte r, byte g, byte b, byte a) body = At(icon, 0.5f, 0.35f);
        // Ranges rather than exact colours, so shading may vary between sizes; opacity must be
        // exactly 255.
        Assert.True(body.r > 200 && body.g is > 100 and < 170 && body.b < 80 && a(body) == 255, $"body {body}");
        // The left eye's white, beside its pupil (art point -0.16, 0.10, lifted 0.015, in a picture 0.76 units across).
        (byte r, byte g, byte b, byte a) eye = At(icon, 0.5f - 0.16f / 0.76f, 0.5f - 0.115f / 0.76f);
        // The sample lands at about (0.29, 0.35) of the picture: 0.5 - 0.21 across and 0.5 - 0.15
        // down. The art's y is subtracted because picture rows count downward.
        Assert.True(eye.r > 230 && eye.g > 230 && eye.b > 230, $"eye white {eye}");

        static byte a((byte, byte, byte, byte A) c) => c.A;
    }

    [Fact]
    public void The_macOS_icon_holds_every_size_from_16_to_1024_as_PNGs_of_that_size()
    {
        string path = Path.Combine(Path.GetTempPath(), $"quillo-icon-{Guid.NewGuid():N}.icns");
        try
        {
            TarkoIcon.Write(path);
            byte[] file = File.ReadAllBytes(path);
            Assert.Equal("icns", Encoding.ASCII.GetString(file, 0, 4));
            // The total at byte 4 is big-endian and includes the 8-byte file header itself.
            Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
            var found = new List<(string, int)>();
            // Each block's length covers its own 8-byte header, so adding it lands on the next
            // block.
            for (int at = 8; at < file.Length;)
            {
                string type = Encoding.ASCII.GetString(file, at, 4);
                int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
                // A length above 8 also guarantees that the walk moves forward; a zero here would
                // loop for ever.
                Assert.True(length > 8 && at + length <= file.Length, $"{type} runs past the end");
                // A PNG signature, then IHDR with the width and height.
                Assert.Equal(0x89, file[at + 8]);
                Assert.Equal("PNG", Encoding.ASCII.GetString(file, at + 9, 3));
                // The PNG starts 8 bytes into the block. Inside it come an 8-byte signature, then
                // IHDR's length and type, so the width is at 16 and the height at 20.
                int width = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 8 + 16));
                int height = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 8 + 20));
                Assert.Equal(width, height);
                found.Add((type, width));
                at += length;
            }
            // Compared in file order. Some pixel sizes appear twice under different types, such as
            // 32 for icp5 and ic11.
            Assert.Equal(
                [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
                 ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)],
                found);
        }
        finally
        {
            // Runs after a failed assertion too, and deleting a file that was not written is no
            // error.
            File.Delete(path);
        }
    }

    [Fact]
    public void The_Windows_icon_holds_every_size_from_16_to_256_as_PNGs_its_directory_points_at()
    {
        string path = Path.Combine(Path.GetTempPath(), $"quillo-icon-{Guid.NewGuid():N}.ico");
        try
        {
            TarkoIcon.Write(path);
            byte[] file = File.ReadAllBytes(path);
            Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(file), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2))));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
            var sizes = new List<int>();
            // Six header bytes plus 16 for each entry: with ten images the first picture starts at
            // 166.
            int expectedOffset = 6 + (16 * count);
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> entry = file.AsSpan(6 + (16 * i), 16);
                // One byte cannot hold 256, so the format writes that size as 0.
                int listed = entry[0] == 0 ? 256 : entry[0];
                int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
                int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
                // Images follow the directory back to back, each a PNG of the size its entry gives.
                Assert.Equal(expectedOffset, offset);
                Assert.Equal((listed, 32), (entry[1] == 0 ? 256 : entry[1], BinaryPrimitives.ReadUInt16LittleEndian(entry[6..])));
                Assert.Equal("PNG", Encoding.ASCII.GetString(file, offset + 1, 3));
                // The directory is little-endian, but the PNG inside keeps its own big-endian
                // numbers.
                Assert.Equal(listed, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset + 16)));
                Assert.Equal(listed, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset + 20)));
                sizes.Add(listed);
                expectedOffset += length;
            }
            // After the last image the running offset must be the end of the file, so no stray
            // bytes follow.
            Assert.Equal(file.Length, expectedOffset);
            Assert.Equal([16, 20, 24, 32, 40, 48, 64, 96, 128, 256], sizes);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
