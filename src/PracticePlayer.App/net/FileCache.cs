namespace PracticePlayer;

// Placeholder until the download cache lands with the networking layer: only the clearing that
// the controller offers, on the same folder.
public static partial class FileCache
{
    public static void Clear()
    {
        var dir = AppControl.PersistentDataPath("cache");
        foreach (var f in Directory.EnumerateFiles(dir)) File.Delete(f);
    }
}
