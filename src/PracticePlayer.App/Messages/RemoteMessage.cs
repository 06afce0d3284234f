using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.App.Account;
using PracticePlayer.App.Language;
using PracticePlayer.App.Net;
using PracticePlayer.App.Persistence;

namespace PracticePlayer.App.Messages;

/// <summary>
/// Asks the server once per start, five seconds in, for the messages addressed to the current user
/// since the last batch, and queues each as a dialog.
/// </summary>
public sealed class RemoteMessage : Component
{
    public const string LastDatePreference = "last-message-date";
    /// <summary>A fingerprint of the last batch shown, for a server whose date does not move on.</summary>
    public const string LastBatchPreference = "last-message-batch";
    public const double StartDelay = 5;

    protected override void OnFirstFrame() => StartTask(_wait(), "_latestart");

    private IEnumerator<object?> _wait()
    {
        yield return Wait.Seconds(StartDelay);
        _latestart();
    }

    internal void _latestart()
    {
        var build = AppServices.IsSet ? AppServices.Current.BuildNumber : 0;
        WebApi.MessageUser(AccountManager.GetUser().id(), Preferences.GetString(LastDatePreference, ""), Localization.GetLanguage(), build, _reply);
    }

    internal static void _reply(JSONNode? N, string? error)
    {
        if (error is not null || N is null)
        {
            Log.Info("cannot get messages: " + (error ?? "no reply"));
            return;
        }
        var list = N["list"];
        var stored = Preferences.GetString(LastDatePreference, "");
        var date = N.HasKey("date") ? N["date"].Value : null;
        var batch = Fingerprint(list);
        // A date that does not move past the stored one would bring the same batch at every start.
        if (date is not null && !Later(date, stored) && stored != "" && batch == Preferences.GetString(LastBatchPreference, ""))
        {
            Log.Info("messages: the same batch again, not shown");
            return;
        }
        Log.Info("messages: " + (list.IsArray ? list.Count : 0) + " received");
        if (list.IsArray)
        {
            foreach (var item in list.Children)
            {
                var text = new UIMessage.TextItem { localizedString = item["text"].Value, key = "message" };
                if (item["type"].Value == "long") UIMessage.DisplayLongText(text, null);
                else UIMessage.DisplayCentered(text, null);
            }
        }
        if (date is not null) Preferences.SetString(LastDatePreference, date);
        Preferences.SetString(LastBatchPreference, batch);
        Preferences.TrySave();
    }

    private static bool Later(string a, string b)
    {
        const DateTimeStyles styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;
        if (DateTime.TryParse(a, CultureInfo.InvariantCulture, styles, out var da) && DateTime.TryParse(b, CultureInfo.InvariantCulture, styles, out var db))
            return da > db;
        return string.CompareOrdinal(a, b) > 0;
    }

    private static string Fingerprint(JSONNode list) =>
        list.IsArray && list.Count > 0 ? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(JSONWriter.WriteCompact(list))))[..16] : "";
}
