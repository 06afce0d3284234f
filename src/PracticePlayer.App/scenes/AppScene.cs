using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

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

    /// <summary>Drawing order of the panels: the setup lies over the player, loading and errors over both, dialogs over all.</summary>
    private static readonly Dictionary<string, int> SortOrder = new()
    {
        ["CanvasList"] = 0, ["CanvasPlayer"] = 0, ["CanvasSettings"] = 0,
        ["CanvasPlayerSetup"] = 10, ["CanvasLoader"] = 20, ["CanvasError"] = 30, ["CanvasMessage"] = 40,
    };

    public static SceneObject Build(Engine engine)
    {
        // Panels first; the controller switches them.
        var panels = new Dictionary<string, SceneObject>();
        foreach (var name in PanelNames)
        {
            var panel = new SceneObject(name, null, engine);
            panel.SetActive(false);
            // The dialog panel is always on and shows only its dialogs, so it stays see-through.
            if (name == "CanvasMessage") panel.AddComponent<Canvas>();
            else Templates.PlaceholderPanel(panel, PanelTitles[name]);
            panel.GetComponent<Canvas>()!.SortOrder = SortOrder[name];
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
        app.AddComponent<NetRequest>();
        return app;
    }
}
