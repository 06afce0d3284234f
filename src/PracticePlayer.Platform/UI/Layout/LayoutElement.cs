namespace PracticePlayer.Platform.UI;

/// <summary>What an object asks of the layout it sits in. Negative sizes mean "not set".</summary>
public sealed class LayoutElement : Scene.Component
{
    private float _preferredWidth = -1;
    public float PreferredWidth { get => _preferredWidth; set => SetLayout(ref _preferredWidth, value); }
    private float _preferredHeight = -1;
    public float PreferredHeight { get => _preferredHeight; set => SetLayout(ref _preferredHeight, value); }
    /// <summary>Share of the room left over along a row or column (0: none).</summary>
    private float _flexibleWidth;
    public float FlexibleWidth { get => _flexibleWidth; set => SetLayout(ref _flexibleWidth, value); }
    private float _flexibleHeight;
    public float FlexibleHeight { get => _flexibleHeight; set => SetLayout(ref _flexibleHeight, value); }
    /// <summary>The layout leaves this object where it is.</summary>
    private bool _ignoreLayout;
    public bool IgnoreLayout { get => _ignoreLayout; set => SetLayout(ref _ignoreLayout, value); }
}

/// <summary>Makes its object as high (and/or as wide) as its content needs; switch it off with <c>Enabled</c>.</summary>
public sealed class SizeFitter : Scene.Component
{
    private bool _fitHeight = true;
    public bool FitHeight { get => _fitHeight; set => SetLayout(ref _fitHeight, value); }
    private bool _fitWidth;
    public bool FitWidth { get => _fitWidth; set => SetLayout(ref _fitWidth, value); }
}
