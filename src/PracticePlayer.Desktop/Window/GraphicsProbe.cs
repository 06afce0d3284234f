/*
 * Fills DeviceInfo's graphics fields from the strings the OpenGL driver reports. Describe finds
 * the system library through TryLoad, resolves glGetString by name and reads the renderer first;
 * without a library, that export or a renderer string it returns early and leaves DeviceInfo as it
 * was. Level turns version text into a number, which gives the shader level and picks the copy
 * support.
 */
using System.Runtime.InteropServices;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.Desktop.Window;

/// <summary>
/// Asks the window's OpenGL context who draws: renderer, vendor, and the shading language level.
/// Must run on the window's thread with its context current.
/// </summary>
internal static class GraphicsProbe
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02, GL_SHADING_LANGUAGE_VERSION = 0x8B8C;
    private const uint GL_GPU_MEMORY_TOTAL_NVX = 0x9048;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void GetIntegerv(uint name, out int value);

    public static void Describe()
    {
        if (!TryLoad(out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) return;
        var getString = Marshal.GetDelegateForFunctionPointer<GetString>(gs);
        // A null pointer from glGetString becomes an empty string, which the renderer check below
        // relies on.
        string Read(uint name) => Marshal.PtrToStringUTF8(getString(name)) ?? "";
        var renderer = Read(GL_RENDERER);
        if (renderer == "") return; // no current context
        DeviceInfo.GraphicsDeviceName = renderer;
        DeviceInfo.GraphicsDeviceVendor = Read(GL_VENDOR);
        var version = Read(GL_VERSION);
        DeviceInfo.GraphicsDeviceType = version.StartsWith("OpenGL ES", StringComparison.Ordinal) ? "OpenGLES3" : "OpenGLCore";
        DeviceInfo.GraphicsShaderLevel = Level(Read(GL_SHADING_LANGUAGE_VERSION));
        // Framebuffer blits (3.0) copy between textures and render targets; glCopyImageSubData came with 4.3.
        var gl = Level(version);
        // A version that cannot be parsed gives 0 and so ends at "Basic"; ES 3.2 gives 32 and
        // takes the middle case.
        DeviceInfo.TextureCopySupport = gl >= 43 ? "Basic, Copy3D, DifferentTypes, TextureToRT, RTToTexture"
            : gl >= 30 ? "Basic, TextureToRT, RTToTexture" : "Basic";
        var getIntegerv = NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi) ? gi : IntPtr.Zero;
        // The memory query belongs to an NVIDIA extension, so other drivers are not asked.
        if (getIntegerv != IntPtr.Zero && renderer.Contains("NVIDIA", StringComparison.OrdinalIgnoreCase))
        {
            Marshal.GetDelegateForFunctionPointer<GetIntegerv>(getIntegerv)(GL_GPU_MEMORY_TOTAL_NVX, out var kb);
            // The driver answers in kilobytes: 8388608 becomes 8192 MB.
            if (kb > 0) DeviceInfo.GraphicsMemoryMB = kb / 1024;
        }
    }

    /// <summary>"3.30 NVIDIA …" → 33; "4.6 (Core Profile) Mesa …" → 46; "OpenGL ES 3.2 …" → 32.</summary>
    internal static int Level(string version)
    {
        var i = 0;
        while (i < version.Length && !char.IsDigit(version[i])) i++;
        var major = 0;
        while (i < version.Length && char.IsDigit(version[i])) major = major * 10 + (version[i++] - '0');
        // Without a minor digit the major counts alone: "4" gives 40, and text with no digits
        // gives 0.
        if (i >= version.Length || version[i] != '.' || i + 1 >= version.Length || !char.IsDigit(version[i + 1])) return major * 10;
        // Only the first minor digit counts, so "4.60" gives 46, not 460.
        return major * 10 + (version[i + 1] - '0');
    }

    private static bool TryLoad(out IntPtr lib)
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }
}
