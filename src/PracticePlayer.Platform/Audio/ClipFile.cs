using Microsoft.Win32.SafeHandles;

namespace PracticePlayer.Platform.Audio;

/// <summary>
/// A clip's file, held open for as long as a stream over it lives: clearing the download cache, or a
/// new download under the same name, does not pull the audio away from a clip that plays or exports.
/// Each decoder opens it afresh through the open file itself (on Linux, its /proc/self/fd entry), so
/// each keeps its own place in it.
/// </summary>
internal sealed class ClipFile
{
    private readonly SafeFileHandle _handle;
    private int _users = 1;

    public ClipFile(string path)
    {
        Path = path;
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        OpenPath = OperatingSystem.IsLinux() ? "/proc/self/fd/" + _handle.DangerousGetHandle() : path;
    }

    /// <summary>The name it was opened by, for messages.</summary>
    public string Path { get; }

    /// <summary>Where a decoder opens this very file, whatever has since become of its name.</summary>
    public string OpenPath { get; }

    public ClipFile Share()
    {
        Interlocked.Increment(ref _users);
        return this;
    }

    public void Release()
    {
        if (Interlocked.Decrement(ref _users) == 0) _handle.Dispose();
    }
}
