using PracticePlayer.Platform.Scene;

namespace PracticePlayer;

/// <summary>The app's object tree: the controller and state machine, and the seven panels.</summary>
public static class AppScene
{
    public static readonly string[] PanelNames =
    [
        "CanvasLoader", "CanvasList", "CanvasPlayer", "CanvasPlayerSetup", "CanvasError", "CanvasSettings", "CanvasMessage",
    ];

    /// <summary>Panel titles shown until each screen has its own content.</summary>
    public static readonly IReadOnlyDictionary<string, string> PanelTitles = new Dictionary<string, string>
    {
        ["CanvasLoader"] = "Loading",
        ["CanvasList"] = "Catalogue",
        ["CanvasPlayer"] = "Player",
        ["CanvasPlayerSetup"] = "Piece setup",
        ["CanvasError"] = "Error",
        ["CanvasSettings"] = "Settings",
        ["CanvasMessage"] = "Messages",
    };

    /// <summary>Hook for the screens to dress a panel (set by the UI layer); receives the panel and its title.</summary>
    public static Action<SceneObject, string>? DecoratePanel { get; set; }

    public static SceneObject Build(Engine engine)
    {
        // Panels first, drawn in this order; the controller switches them.
        var panels = new Dictionary<string, SceneObject>();
        foreach (var name in PanelNames)
        {
            var panel = new SceneObject(name, null, engine);
            panel.SetActive(false);
            DecoratePanel?.Invoke(panel, PanelTitles[name]);
            panels[name] = panel;
        }

        var app = new SceneObject("App", null, engine);
        app.AddComponent<AppControl>(c =>
        {
            c.CanvasLoader = panels["CanvasLoader"];
            c.CanvasList = panels["CanvasList"];
            c.CanvasPlayer = panels["CanvasPlayer"];
            c.CanvasPlayerSetup = panels["CanvasPlayerSetup"];
            c.CanvasError = panels["CanvasError"];
            c.CanvasSettings = panels["CanvasSettings"];
            c.CanvasMessage = panels["CanvasMessage"];
        });
        app.AddComponent<AppState>();
        return app;
    }
}
