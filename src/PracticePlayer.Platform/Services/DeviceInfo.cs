using System.Runtime.InteropServices;

namespace PracticePlayer.Platform.Services;

/// <summary>
/// What the machine says about itself: processor, memory, operating system, and the graphics
/// device once a window has a drawing context (the window sets those; without one they read as
/// a null device). Read once, on first use.
/// </summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> _cpu = new(ReadCpuName);

    /// <summary>The processor's marketing name, with its architecture and core count.</summary>
    public static string ProcessorName => _cpu.Value;

    /// <summary>Installed memory in megabytes (what the runtime may use, which honours container limits).</summary>
    public static long SystemMemoryMB => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    public static string OSDescription => RuntimeInformation.OSDescription.Trim();

    public static string MachineName => Environment.MachineName;

    /// <summary>"Desktop" for the window app; the kind of device in the sense of hand-held, console, desktop.</summary>
    public static string DeviceType { get; set; } = "Desktop";

    public static string GraphicsDeviceName { get; set; } = "Null Device";
    public static string GraphicsDeviceVendor { get; set; } = "";
    /// <summary>Graphics memory in megabytes; 0 where the driver does not say.</summary>
    public static int GraphicsMemoryMB { get; set; }
    /// <summary>The shading language level, e.g. 33 for GLSL 3.30; 0 without a device.</summary>
    public static int GraphicsShaderLevel { get; set; }
    /// <summary>The graphics interface in use, e.g. "OpenGLCore"; "Null" without a window.</summary>
    public static string GraphicsDeviceType { get; set; } = "Null";
    /// <summary>The texture-copy features of the device, comma separated; "None" without one.</summary>
    public static string TextureCopySupport { get; set; } = "None";

    private static string ReadCpuName()
    {
        var name = "";
        try
        {
            if (OSDescription.Contains("Linux", StringComparison.OrdinalIgnoreCase) && File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    var colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    var key = line[..colon].Trim();
                    if (key is "model name" or "Hardware" or "Model") { name = line[(colon + 1)..].Trim(); break; }
                }
            }
            else if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            {
                name = Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER") ?? "";
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var detail = arch + ", " + Environment.ProcessorCount + " cores";
        return name == "" ? detail : name + " (" + detail + ")";
    }
}
