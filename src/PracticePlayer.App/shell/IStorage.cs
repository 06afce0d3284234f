using PracticePlayer.Platform.Json;

namespace PracticePlayer;

/// <summary>A payload of the state machine's store: describes itself as JSON.</summary>
public interface IStorage
{
    JSONNode StoreContent();
}
