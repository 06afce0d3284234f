using System.Text;
using PracticePlayer.Platform.Services;

namespace PracticePlayer.App.Persistence;

/// <summary>
/// Writes a file beside the old one and renames it over it, so an interrupted write never leaves a
/// truncated file behind. A failing write reaches the caller.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var temp = path + ".tmp";
        var bytes = new UTF8Encoding(false).GetBytes(text);
        try
        {
            using (var fs = DataFolder.Open(temp))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A half-written copy helps nobody; the old file stays as it was.
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }
}
