using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>Turns its object clockwise at <see cref="Speed"/> degrees per second, from upright each time it is shown: a busy spinner.</summary>
public class UIRotate : Component
{
    public float Speed = 100;
    public RectTransform? rt;

    protected override void OnCreated() => rt = Owner.Rect;

    protected override void OnShown()
    {
        if (rt is not null) rt.EulerAngles = default;
    }

    protected override void OnFrame()
    {
        if (rt is not null) rt.Rotation -= Speed * Engine.Time.DeltaTime;
    }
}
