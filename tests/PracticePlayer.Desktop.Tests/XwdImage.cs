using System.Buffers.Binary;

namespace PracticePlayer.Desktop.Tests;

/// <summary>Reads the 32-bit XWD pictures Xvfb keeps of its screens, so a test can look at a window while the app runs.</summary>
public static class XwdImage
{
    /// <summary>The picture in an XWD file such as the one Xvfb keeps of its screen with -fbdir.</summary>
    public static PngImage Read(string frameFile)
    {
        byte[] data;
        using (var f = new FileStream(frameFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            data = new byte[f.Length];
            f.ReadExactly(data);
        }
        // The header is a run of 32-bit fields in the server's byte order; its first field is its own size.
        var big = BinaryPrimitives.ReadUInt32BigEndian(data) is > 0 and < 4096;
        uint Field(int i) => big ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4)) : BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
        var headerSize = (int)Field(0);
        int w = (int)Field(4), h = (int)Field(5);
        var byteOrder = Field(7);
        var bitsPerPixel = (int)Field(11);
        var stride = (int)Field(12);
        uint rMask = Field(14), gMask = Field(15), bMask = Field(16);
        var colours = (int)Field(19);
        if (bitsPerPixel != 32) throw new InvalidDataException("expected a 32-bit frame buffer, got " + bitsPerPixel);
        var pixels = headerSize + colours * 12;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var at = data.AsSpan(pixels + y * stride + x * 4);
                var v = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                var o = (y * w + x) * 4;
                rgba[o] = Channel(v, rMask);
                rgba[o + 1] = Channel(v, gMask);
                rgba[o + 2] = Channel(v, bMask);
                rgba[o + 3] = 255;
            }
        return new PngImage(w, h, rgba);
    }

    private static byte Channel(uint v, uint mask) => mask == 0 ? (byte)0 : (byte)((v & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}
