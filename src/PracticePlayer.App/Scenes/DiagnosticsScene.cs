using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Diagnostics;
using PracticePlayer.App.RemoteConfig;

namespace PracticePlayer.App.Scenes;

/// <summary>The log report with the link that feeds it the operator's switches.</summary>
public static class DiagnosticsScene
{
    public static SceneObject Build(Engine engine)
    {
        var obj = new SceneObject("LogReport", null, engine);
        // Request bodies can carry e-mail addresses; they stay out of uploaded logs.
        obj.AddComponent<LogReport>(c => c.LogIgnoreWords = "Payload=");
        obj.AddComponent<RemoteConfigLink>(c => c.ParameterPrefix = "");
        return obj;
    }
}
