using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Net;
using PracticePlayer.App.RemoteConfig;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.Scenes;

/// <summary>The app's object tree: the controller and state machine, and the seven panels.</summary>
public static class AppScene
{
    /// <summary>
    /// The panels: their title until each screen has its own content, and their drawing order (the setup
    /// lies over the player, loading and errors over both, dialogs over all).
    /// </summary>
    private static readonly (string name, string title, int sortOrder)[] Panels =
    [
        ("CanvasLoader", "Loading", 20),
        ("CanvasList", "Catalogue", 0),
        ("CanvasPlayer", "Player", 0),
        ("CanvasPlayerSetup", "Piece setup", 10),
        ("CanvasError", "Error", 30),
        ("CanvasSettings", "Settings", 0),
        ("CanvasMessage", "Messages", 40),
    ];

    public static readonly string[] PanelNames = Panels.Select(p => p.name).ToArray();

    /// <summary>The drawing order of the panel named <paramref name="panel"/>.</summary>
    public static int SortOrderOf(string panel) => Panels.First(p => p.name == panel).sortOrder;

    public static SceneObject Build(Engine engine)
    {
        // Panels first; the controller switches them.
        var panels = new Dictionary<string, SceneObject>();
        foreach (var (name, title, sortOrder) in Panels)
        {
            var panel = new SceneObject(name, null, engine);
            panel.SetActive(false);
            // The dialog panel is always on and shows only its dialogs, so it stays see-through.
            if (name == "CanvasMessage") panel.AddComponent<Canvas>();
            else if (name == "CanvasPlayer") PlayerScene.Build(panel);
            else if (name == "CanvasPlayerSetup") PlayerSetupScene.Build(panel);
            else if (StatusPanels.Names.Contains(name)) panel.AddComponent<Canvas>();
            else if (name == "CanvasList") CatalogueScene.Build(panel);
            else if (name == "CanvasSettings") SettingsScene.Build(panel);
            else Templates.PlaceholderPanel(panel, title);
            panel.GetComponent<Canvas>()!.SortOrder = sortOrder;
            panels[name] = panel;
        }
        StatusPanels.Build(panels);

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
        // Right after the preferences are loaded, so the log report hears the rest of the start.
        DiagnosticsScene.Build(engine);
        app.AddComponent<AppState>();
        app.AddComponent<NetRequest>();
        AudioScene.Build(engine);
        app.AddComponent<PlayerKeys>();
        app.AddComponent<WindowKeys>();
        app.AddComponent<AccountManager>();
        app.AddComponent<RemoteConfigInterface>();
        MessagesScene.Build(engine);
        return app;
    }
}
