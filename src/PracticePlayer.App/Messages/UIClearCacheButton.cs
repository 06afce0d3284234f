using System.Globalization;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Messages;

/// <summary>
/// The button that clears the download cache. It localizes its label's key with the cache's size in
/// megabytes as the argument, and shows itself again a second after clearing, with the new size.
/// </summary>
public sealed class UIClearCacheButton : Component, ILocalisationCallback
{
    public string LocalizeKey(string k) => Localization.StringForKey(k, SizeInMegabytes());

    /// <summary>The cache's bytes over 1024², without decimals.</summary>
    public static string SizeInMegabytes()
    {
        double bytes;
        try { bytes = FileCache.GetInfo().totalSize; }
        catch (IOException) { bytes = 0; }
        return (bytes / 1024 / 1024).ToString("F0", CultureInfo.InvariantCulture);
    }

    public void ClearCache()
    {
        var host = AppControl.Instance;
        Owner.SetActive(false);
        try { FileCache.Clear(); }
        catch (IOException e) { Log.Warning("UIClearCacheButton: the cache could not be cleared: " + e.Message); }
        // This object is hidden now, so the controller waits for it.
        host?.RunCoroutine(_later);
    }

    private IEnumerator<object?> _later()
    {
        yield return Wait.RealSeconds(1);
        _show();
    }

    internal void _show()
    {
        if (IsDestroyed) return;
        Owner.SetActive(true);
        foreach (var l in Owner.GetComponentsInChildren<LocalizeMe>(includeInactive: true)) l.Localize();
    }
}
