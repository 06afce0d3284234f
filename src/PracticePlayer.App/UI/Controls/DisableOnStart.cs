using PracticePlayer.Platform.Scene;

namespace PracticePlayer.App.UI.Controls;

/// <summary>Hides its object as soon as it is created, so a panel can be laid out visibly and still start hidden.</summary>
public class DisableOnStart : Component
{
    protected override void OnCreated() => Owner.SetActive(false);
}
