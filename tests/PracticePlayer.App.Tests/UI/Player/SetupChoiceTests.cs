using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.UI.Player;
using PracticePlayer.App.Tests.Pieces;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Player;

/// <summary>The setup screen's three choices for a piece: what it preselects and how it labels the buttons.</summary>
public class SetupChoiceTests
{
    private const string Transposes = """{ "-2": "transpose.down-2", "0": "transpose.original", "2": "transpose.up-2" }""";
    private const string Tempi = """{ "-20": "tempo.slower", "0": "tempo.original", "10": "tempo.faster" }""";

    [Theory]
    // The original of each group is chosen: key 0, tempo 0, 440 Hz.
    [InlineData(Transposes, Tempi, "[415, 440, 442]", 1, 1, 1, 440)]
    // No 440 Hz: no tuning chosen, yet the piece plays at 440 Hz rather than at 0 Hz.
    [InlineData(Transposes, Tempi, "[415, 432]", 1, 1, -1, 440)]
    // No original key in the list: no transposition chosen.
    [InlineData("""{ "-2": "transpose.down-2", "2": "transpose.up-2" }""", Tempi, "[440]", -1, 1, 0, 440)]
    public async Task Setup_preselects_each_groups_original(string transposes, string tempi, string tuning, int transposeOn, int tempoOn, int tuningOn, int tunedTo)
    {
        await using var rig = await PieceRig.StartAsync();
        var piece = rig.Open("{ \"tracks\": " + PieceRig.Tracks(2) + ", \"originalTempo\": 80, \"transpose\": " + transposes
            + ", \"tempi\": " + tempi + ", \"tuning\": " + tuning + " }");
        var setup = Show(rig);
        Assert.Equal(transposeOn, OnIndex(setup.Transpose!));
        Assert.Equal(tempoOn, OnIndex(setup.Tempo!));
        Assert.Equal(tuningOn, OnIndex(setup.Tuning!));
        Assert.Equal(tunedTo, piece.SelectedTuning.value);
    }

    [Fact]
    public async Task Buttons_name_tempi_with_BPM_and_percent_tunings_in_hertz_and_mark_the_originals_alike()
    {
        await using var rig = await PieceRig.StartAsync();
        rig.Open("{ \"tracks\": " + PieceRig.Tracks(2) + ", \"originalTempo\": 80, \"transpose\": " + Transposes
            + ", \"tempi\": " + Tempi + ", \"tuning\": [432, 440] }");
        var setup = Show(rig);
        string[] Texts(UIRadioGroup g) => g.Owner.GetComponentsInChildren<Toggle>(true).Select(t => t.Owner.GetComponentInChildren<Label>(true)!.Text).ToArray();
        var mark = UIPieceSetup.OriginalMarkOpen;
        Assert.Equal([false, true, false], Texts(setup.Transpose!).Select(t => t.StartsWith(mark)));
        Assert.Equal([false, true, false], Texts(setup.Tempo!).Select(t => t.StartsWith(mark)));
        Assert.Equal([false, true], Texts(setup.Tuning!).Select(t => t.StartsWith(mark)));
        Assert.Equal(["60 BPM · 75%", "80 BPM · 100%", "90 BPM · 113%"], Texts(setup.Tempo!).Select(t => RichText.Strip(t).Split('\n')[1]));
        Assert.Equal(["432 Hz", "440 Hz"], Texts(setup.Tuning!).Select(t => RichText.Strip(t)));
        // The headings stand apart from the grids, so no button shares a row with one.
        Assert.DoesNotContain(setup.Tempo!.Owner.Children, c => c.GetComponent<Toggle>() is null);
    }

    private static UIPieceSetup Show(PieceRig rig)
    {
        var h = new UIHarness(rig.Net.Host.Engine, (f, s) => rig.Net.Host.Step(f, s));
        var panel = new SceneObject("CanvasSetup", null, rig.Net.Host.Engine);
        var setup = PlayerSetupScene.Build(panel);
        h.Step(3);
        return setup;
    }

    private static int OnIndex(UIRadioGroup g) =>
        g.Owner.GetComponentsInChildren<Toggle>(true).ToList().FindIndex(t => t.IsOn);
}
