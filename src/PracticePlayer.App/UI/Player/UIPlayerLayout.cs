using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Player;

/// <summary>
/// Stacks the player's bands from the top and lets them use the window: the timeline grows with the
/// height, and the track rows share what is left (within a smallest and a largest height), so that a
/// large window is filled and a small one scrolls the rows rather than clipping anything.
/// </summary>
public sealed class UIPlayerLayout : Component
{
    public RectTransform? header, timeline, transport, marks, tracks;
    public SceneObject? rows;
    public float Top = Theme.SpaceS;
    public float Side = Theme.SpaceL;
    public float Bottom = 36;
    public float HeaderHeight = 56;
    public float TimelineMin = 64, TimelineMax = 120;
    public float TransportHeight = 48;
    public float MarksHeight = Theme.ControlHeight;
    public float RowMin = 80, RowMax = 132, RowSpacing = Theme.SpaceS;

    private float _w = -1, _h = -1;
    private int _rows = -1;
    private SceneObject? _first;

    public float TimelineHeight { get; private set; }
    public float RowHeight { get; private set; }

    /// <summary>
    /// For a window <paramref name="height"/> high with <paramref name="rows"/> tracks: the timeline's
    /// height, the top of the track list and the height of each row.
    /// </summary>
    public (float timeline, float listTop, float row) Measure(float height, int rows)
    {
        var timeline = Math.Clamp(height * 0.1f, TimelineMin, TimelineMax);
        var listTop = Top + HeaderHeight + timeline + Theme.SpaceS + TransportHeight + Theme.SpaceXS + MarksHeight + Theme.SpaceS;
        // The list's own padding above the first row, and the spacing between rows.
        var room = height - listTop - Bottom - Theme.SpaceS;
        var row = rows == 0 ? RowMin : Math.Clamp((room - (rows - 1) * RowSpacing) / rows, RowMin, RowMax);
        return (timeline, listTop, row);
    }

    // Before the layout of every frame, so a resized window or a new piece's rows are followed at once.
    protected override void OnFrame() => Arrange();

    internal void Arrange()
    {
        var size = Owner.Rect.Size;
        var n = rows?.Children.Count ?? 0;
        // Another piece's rows may be as many as the last one's; they are new objects all the same.
        var first = n > 0 ? rows!.Children[0] : null;
        if (size.X == _w && size.Y == _h && n == _rows && ReferenceEquals(first, _first)) return;
        _w = size.X;
        _h = size.Y;
        _rows = n;
        _first = first;

        (TimelineHeight, var listTop, RowHeight) = Measure(size.Y, n);
        var y = Top;
        header?.TopStrip(HeaderHeight, top: y, left: Side, right: Side);
        y += HeaderHeight;
        timeline?.TopStrip(TimelineHeight, top: y, left: Side, right: Side);
        y += TimelineHeight + Theme.SpaceS;
        transport?.TopStrip(TransportHeight, top: y, left: Side, right: Side);
        y += TransportHeight + Theme.SpaceXS;
        marks?.TopStrip(MarksHeight, top: y, left: Side, right: Side);
        tracks?.Fill(Side, Side, listTop, Bottom);
        if (rows is null) return;
        foreach (var row in rows.Children)
            if (row.GetComponent<LayoutElement>() is { } le) le.PreferredHeight = RowHeight;
    }
}
