using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer;

/// <summary>The catalogue list; here only the check the player asks of it.</summary>
public sealed class UIPieceList : Component
{
    /// <summary>The pieces of the last catalogue taken over, or null before the first.</summary>
    internal static JSONNode? _list;

    public static bool PieceIsAllowed(string id)
    {
        if (_list is not { IsArray: true } list) return false;
        foreach (var p in list.Children)
            if (p["id"].Value == id) return true;
        return false;
    }
}
