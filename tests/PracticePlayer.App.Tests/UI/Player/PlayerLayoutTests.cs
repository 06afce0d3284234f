/*
 * Builds the whole player panel and checks that its track rows divide the height left below the
 * upper bands. The layout's own Measure gives the expected row height, and the rows' real heights
 * are read after frames have run. The rows are then replaced by the same number of new ones, to
 * show that the layout reacts to new rows and not just to a changed count.
 */
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Scenes;
using PracticePlayer.App.UI.Player;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Player;

/// <summary>The player's bands over the window's height: a large window is filled, a small one scrolls.</summary>
public class PlayerLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 5)]
    [InlineData(1280, 800, 5)]
    [InlineData(900, 700, 5)]
    [InlineData(1920, 1080, 2)]
    public void Track_rows_share_the_height_left_under_the_bands_and_new_rows_do_too(int width, int height, int count)
    {
        using var host = new HeadlessHost();
        using var ui = new UIHarness(host.Engine, (f, s) => host.Step(f, s), width, height);
        var panel = new SceneObject("CanvasPlayer", null, host.Engine);
        var player = PlayerScene.Build(panel);
        var layout = panel.GetComponent<UIPlayerLayout>()!;
        var (_, listTop, row) = layout.Measure(height, count);

        float[] Heights()
        {
            // The layout is applied while frames run, so heights are read only after two of them.
            ui.Step(2);
            return player._trackContent!.Children.Select(c => c.Rect.Height).ToArray();
        }
        void NewRows()
        {
            // Loops over a copy, because destroying a child changes the list being walked.
            foreach (var c in player._trackContent!.Children.ToArray()) host.Engine.DestroyImmediate(c);
            for (var i = 0; i < count; i++) PlayerScene.TrackItemPrefab.Instantiate(player._trackContent);
        }

        NewRows();
        Assert.All(Heights(), h => Assert.Equal(row, h, 1));
        // The next piece's rows, as many as before, get the same share.
        NewRows();
        Assert.All(Heights(), h => Assert.Equal(row, h, 1));

        // There is one gap fewer than there are rows: five rows have four gaps.
        var rows = count * row + (count - 1) * layout.RowSpacing;
        var room = height - listTop - layout.Bottom - Theme.SpaceS;
        // Rows below their maximum height must use up the room, give or take a pixel; otherwise
        // they stop exactly at RowMax and may leave space. When RowMin applies, the rows may need
        // more than the room.
        if (row < layout.RowMax) Assert.True(rows >= room - 1, $"{room - rows} px left empty at {width}×{height}");
        else Assert.Equal(layout.RowMax, row);
        Assert.True(row >= layout.RowMin);
    }
}
