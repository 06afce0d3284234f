using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Messages;

/// <summary>A way back to the player, shown only while a piece is loaded there.</summary>
public sealed class UIButton_ShowPlayer : Component
{
    public SceneObject? Button;

    protected override void OnShown() => Button?.SetActive(AppState.GetStore("active-piece") is not null);

    /// <summary>
    /// Back to the piece that is loaded, whatever was chosen since: a link to a piece the account may
    /// not open leaves that piece selected, and the player would refuse it again.
    /// </summary>
    public void Click()
    {
        if (AppState.GetStore("active-piece") is { } active) AppState.SetStore("selected-piece", active);
        AppState.Execute(AppState.Action.ShowPlayer);
    }
}
