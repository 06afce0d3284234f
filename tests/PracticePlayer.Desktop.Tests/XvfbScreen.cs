using System.Buffers.Binary;
using System.Diagnostics;

namespace PracticePlayer.Desktop.Tests;

/// <summary>
/// A virtual screen of our own whose frame buffer Xvfb keeps in a file (XWD format), so a test can
/// look at the window while the app runs, and xdotool to press keys in it.
/// </summary>
public sealed class XvfbScreen : IDisposable
{
    private readonly Process _server;
    private readonly string _dir;

    public string Display { get; }
    public int Width { get; }
    public int Height { get; }

    public static bool Available => VirtualScreen.Which("Xvfb") is not null && VirtualScreen.Which("xdotool") is not null;

    public XvfbScreen(int width, int height)
    {
        Width = width;
        Height = height;
        _dir = Path.Combine(Path.GetTempPath(), "pp-fb-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_dir);
        for (var attempt = 0; ; attempt++)
        {
            Display = ":" + Random.Shared.Next(200, 900);
            _server = Process.Start(new ProcessStartInfo(VirtualScreen.Which("Xvfb")!)
            {
                ArgumentList = { Display, "-screen", "0", $"{width}x{height}x24", "-fbdir", _dir, "-nolisten", "tcp" },
                UseShellExecute = false,
                RedirectStandardError = true,
            })!;
            _server.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !_server.HasExited && !File.Exists(FrameFile)) Thread.Sleep(50);
            if (!_server.HasExited && File.Exists(FrameFile)) return;
            if (attempt == 4) throw new InvalidOperationException("Xvfb did not start");
        }
    }

    private string FrameFile => Path.Combine(_dir, "Xvfb_screen0");

    public IDictionary<string, string> Env => new Dictionary<string, string> { ["DISPLAY"] = Display };

    /// <summary>Runs xdotool on this screen and returns its output.</summary>
    public string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo(VirtualScreen.Which("xdotool")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20000);
        return output;
    }

    /// <summary>Presses and releases a key (an X key name) the way a hand does, holding it a tenth of a second.</summary>
    public void PressKey(string key)
    {
        XDoTool("keydown", key);
        Thread.Sleep(100);
        XDoTool("keyup", key);
    }

    /// <summary>What the screen shows now.</summary>
    public PngImage Capture()
    {
        byte[] data;
        using (var f = new FileStream(FrameFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) 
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

    /// <summary>Captures until <paramref name="seen"/> holds for the picture, or the time is up; the last picture either way.</summary>
    public (bool ok, PngImage picture) WaitFor(Func<PngImage, bool> seen, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var png = Capture();
            if (seen(png)) return (true, png);
            if (sw.Elapsed > timeout) return (false, png);
            Thread.Sleep(40);
        }
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
