using PracticePlayer.Platform.Json;

namespace PracticePlayer.Desktop.Tests;

public class SetupQuitTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>The setup screen keeps its reverb when the app quits while it is open, as the tracks are kept.</summary>
    [InputFact]
    public void A_reverb_changed_on_the_setup_screen_is_kept_when_the_app_quits_there()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("pp-setup-quit").FullName;
        try
        {
            var file = Path.Combine(data, "user-settings", "ode-to-joy-violin.json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "{ \"reverb\": { \"decay\": 3.5, \"hf\": 0.3, \"volume\": -4 } }");
            using var app = new AppProcess(["--audio", "none", "--data-dir", data, "practiceplayer://open?ode-to-joy-violin"], screen.Environment);
            var window = screen.WaitForWindow(app);
            Assert.True(app.WaitForLine(l => l.StartsWith("piece setup: "), Patience), app.Output);
            // Down past the three choices to the decay slider, a step to the left (a twentieth of
            // 0.1 to 10 s), and quit there, the keys handled in the order pressed.
            foreach (var key in new[] { "Down", "Down", "Down", "Left", "ctrl+q" }) screen.XdoTool("key", "--window", window, key);
            Assert.True(app.WaitForExit(Patience), app.Output);

            var reverb = JSONNode.Parse(File.ReadAllText(file))["reverb"];
            Assert.Equal(3.5f - 9.9f / 20, reverb["decay"].AsFloat, 3);
            Assert.Equal((0.3f, -4f), (reverb["hf"].AsFloat, reverb["volume"].AsFloat));
        }
        finally { Directory.Delete(data, true); }
    }
}
