using PracticePlayer.Platform.Scene;
using PracticePlayer.App.Shell;

namespace PracticePlayer.App.Messages;

/// <summary>A way back to the player, shown only while a piece is loaded there.</summary>
public sealed class UIButton_ShowPlayer : Component
{
    public SceneObject? Button;

    protected override void OnShown() => Button?.SetActive(AppState.GetStore("active-piece") is not null);

    public void Click() => AppState.Execute(AppState.Action.ShowPlayer);
}
