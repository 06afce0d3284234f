namespace PracticePlayer.Platform.UI;

/// <summary>What an object asks of the layout it sits in. Negative sizes mean "not set".</summary>
public sealed class LayoutElement : Scene.Component
{
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    /// <summary>Share of the room left over along a row or column (0: none).</summary>
    public float FlexibleWidth;
    public float FlexibleHeight;
    /// <summary>The layout leaves this object where it is.</summary>
    public bool IgnoreLayout;
}

/// <summary>Makes its object as high (and/or as wide) as its content needs; switch it off with <c>Enabled</c>.</summary>
public sealed class SizeFitter : Scene.Component
{
    public bool FitHeight = true;
    public bool FitWidth;
}
