using PracticePlayer.Platform.Json;

namespace PracticePlayer.App.Shell;

/// <summary>A payload of the state machine's store: describes itself as JSON.</summary>
public interface IStorage
{
    JSONNode StoreContent();
}
