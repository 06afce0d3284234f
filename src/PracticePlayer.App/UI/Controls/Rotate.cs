using System.Numerics;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.App.UI.Controls;

/// <summary>Tumbles its object slowly about all three axes.</summary>
public class Rotate : Component
{
    private static readonly Vector3 DegreesPerSecond = new(10f, 11.922f, 9.512223f);

    protected override void OnFrame() => Owner.Rect.EulerAngles += DegreesPerSecond * Engine.Time.DeltaTime;
}
