using System.Security.Cryptography;
using System.Text;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.App.Net;

// Where a call goes and where its reply is kept.
public sealed partial class NetRequest
{
    /// <summary>In UTF-8 bytes, below the 255 that file systems allow.</summary>
    private const int MaxCacheNameLength = 200;

    /// <summary>
    /// A module or endpoint as it goes into the URL. Endpoints come
    /// percent-encoded segment by segment (<see cref="WebApi.Segment"/>); whatever would still change
    /// the URL's structure (a blank, "?", "#", a stray "%", a "." or ".." segment, non-ASCII) is escaped here.
    /// </summary>
    internal static string EscapePath(string path)
    {
        var sb = new StringBuilder(path.Length);
        var segments = path.Split('/');
        for (var s = 0; s < segments.Length; s++)
        {
            if (s > 0) sb.Append('/');
            var seg = segments[s];
            if (seg is "." or "..")
            {
                sb.Append(seg == "." ? "%2E" : "%2E%2E");
                continue;
            }
            for (var i = 0; i < seg.Length; i++)
            {
                var c = seg[i];
                if (c == '%' && i + 2 < seg.Length && Uri.IsHexDigit(seg[i + 1]) && Uri.IsHexDigit(seg[i + 2])) sb.Append(c);
                else if (c != '%' && IsSegmentChar(c)) sb.Append(c);
                else if (char.IsHighSurrogate(c) && i + 1 < seg.Length) sb.Append(Uri.EscapeDataString(seg.Substring(i++, 2)));
                else sb.Append(Uri.EscapeDataString(c.ToString()));
            }
        }
        return sb.ToString();
    }

    private static bool IsSegmentChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' || "-._~!$&'()*+,;=:@".Contains(c);

    /// <summary>
    /// The cache file of a call: module, "-" and endpoint with every "/" as ".". Characters that are
    /// not allowed in a file name on Linux, macOS or Windows become "_", so the name never leaves
    /// the cache folder; an overlong name is shortened and keeps a hash of the whole.
    /// </summary>
    internal static string CacheFileName(string module, string endpoint)
    {
        var raw = (module + "-" + endpoint).Replace('/', '.');
        var sb = new StringBuilder(raw.Length);
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1])) sb.Append(c).Append(raw[++i]);
            else sb.Append(c < 0x20 || c == 0x7F || char.IsSurrogate(c) || "\\:*?\"<>|".Contains(c) ? '_' : c);
        }
        var last = sb.Length - 1;
        if (last >= 0 && sb[last] is '.' or ' ') sb[last] = '_'; // Windows drops a trailing dot or blank
        var name = sb.ToString();
        // File systems limit a name's bytes, not its characters.
        if (Encoding.UTF8.GetByteCount(name) <= MaxCacheNameLength) return name;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(raw)))[..16].ToLowerInvariant();
        var keep = 0;
        for (var bytes = 0; keep < name.Length;)
        {
            var n = char.IsHighSurrogate(name[keep]) && keep + 1 < name.Length ? 2 : 1;
            bytes += Encoding.UTF8.GetByteCount(name.AsSpan(keep, n));
            if (bytes > MaxCacheNameLength - 17) break;
            keep += n;
        }
        return name[..keep] + "~" + hash;
    }

    internal static string CachePath(string module, string endpoint) => FileCache.GetPath() + CacheFileName(module, endpoint);

    /// <summary>Replaces the cache file in one step, so a reader never finds half a reply.</summary>
    private static void WriteCacheFile(string file, byte[] body)
    {
        var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(FileCache.GetPath()));
        if (Path.GetDirectoryName(Path.GetFullPath(file)) != dir) throw new InvalidOperationException("cache files stay in the cache folder");
        var temp = Path.Combine(dir, "~" + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            DataFolder.WriteAllBytes(temp, body);
            File.Move(temp, file, overwrite: true);
        }
        finally
        {
            // A write that failed half-way leaves no stray file behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
