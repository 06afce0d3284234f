using PracticePlayer.Platform.Json;

namespace PracticePlayer.App.Persistence;

/// <summary>One section of "settings.json", owned by the component whose settings it holds.</summary>
public class SettingHandler
{
    /// <summary>The section has been through a load.</summary>
    public bool hasLoaded;

    /// <summary>Writes the section's values into <paramref name="N"/>.</summary>
    public virtual void Encode(JSONNode N) { }

    /// <summary>Takes the section's values from <paramref name="N"/>; null when the stored member is not an object.</summary>
    public virtual void Decode(JSONNode? N) { }
}
