using PracticePlayer.Platform.Scene;

namespace PracticePlayer;

/// <summary>The server's messages to the user: the user messages after start and the news of the version check.</summary>
public static class MessagesScene
{
    public static SceneObject Build(Engine engine)
    {
        var obj = new SceneObject("Messages", null, engine);
        obj.AddComponent<RemoteMessage>();
        obj.AddComponent<NewsPopup>();
        return obj;
    }
}
