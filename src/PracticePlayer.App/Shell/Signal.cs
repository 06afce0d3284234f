using PracticePlayer.Platform;
using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Net;

namespace PracticePlayer.App.Shell;

/// <summary>
/// Named messages that anybody fires and every listener hears. A fire with a block time keeps the
/// same name from passing again with a block time until that many real-time seconds are over.
/// </summary>
public static class Signal
{
    public delegate void Notification(string msg, ISignalPayload? payload);

    public static readonly NotificationList<Notification> onNotification = new();
    internal static readonly Dictionary<string, double> blockedUntil = new(StringComparer.Ordinal);
    internal static List<string>? AllMsgList;

    private static double Now => Engine.Current?.Time.RealTime ?? 0;

    public static bool Fire(string msg) => Fire(msg, null, 0);
    public static bool Fire(string msg, float blocktime) => Fire(msg, null, blocktime);
    public static bool Fire(string msg, ISignalPayload? payload) => Fire(msg, payload, 0);

    /// <summary>False when the name is blocked; true when the listeners were called (also when there are none).</summary>
    public static bool Fire(string msg, ISignalPayload? payload, float blocktime)
    {
        if (blocktime > 0)
        {
            if (blockedUntil.TryGetValue(msg, out var until) && Now < until) return false;
            blockedUntil[msg] = Now + blocktime;
        }
        foreach (var l in onNotification.Snapshot) l(msg, payload);
        return true;
    }

    public static void ClearBlocked() => blockedUntil.Clear();

    /// <summary>The known message names from the built-in list, read once.</summary>
    public static List<string> GetAllMessageStrings()
    {
        if (AllMsgList is not null) return AllMsgList;
        AllMsgList = new List<string>();
        try
        {
            foreach (var item in JSONNode.Parse(Config.Load("msg", false))["items"].Children) AllMsgList.Add(item.Value);
        }
        catch (FormatException) { }
        return AllMsgList;
    }

    internal static void ResetState()
    {
        blockedUntil.Clear();
        AllMsgList = null;
        onNotification.Clear();
    }
}
