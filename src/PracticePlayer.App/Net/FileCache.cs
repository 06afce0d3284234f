using PracticePlayer.Platform.Services;

namespace PracticePlayer.App.Net;

/// <summary>The folder of cached API replies and downloaded tracks: flat files named by the API client.</summary>
public static class FileCache
{
    public readonly record struct Info(float totalSize);

    /// <summary>The cache folder with a trailing "/"; created when missing.</summary>
    public static string GetPath() => DataFolder.Cache();

    /// <summary>The bytes of the files directly in the cache folder.</summary>
    public static Info GetInfo()
    {
        var total = 0f;
        foreach (var f in new DirectoryInfo(GetPath()).EnumerateFiles()) total += f.Length;
        return new Info(total);
    }

    /// <summary>Deletes every file directly in the cache folder.</summary>
    public static void Clear()
    {
        foreach (var f in Directory.EnumerateFiles(GetPath())) File.Delete(f);
    }

    /// <summary>The reply copies and fetched clips that a kill or a full disk left half-written.</summary>
    /// <summary>
    /// Also the copies of replies to writes and account calls that earlier versions kept: they are
    /// never read now, and one of them may hold another account's record.
    /// </summary>
    public static int RemoveLeftovers()
    {
        var folder = GetPath();
        var n = DataFolder.RemoveLeftovers(folder, "*.tmp") + DataFolder.RemoveLeftovers(folder, NetRequest.FetchedClipPrefix + "*");
        foreach (var module in WebApi.NotCached) n += DataFolder.RemoveLeftovers(folder, NetRequest.CacheFileName(module, "") + "*");
        return n;
    }
}
