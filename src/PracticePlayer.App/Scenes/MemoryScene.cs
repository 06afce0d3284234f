/*
 * Builds the widget trees of two overlay cards, the loops and marks panel and the practice
 * journal, and the controls that lead to them. AddMemoryButton is the way in from the player: it
 * adds the button and builds whichever of the cards and the metronome has no instance yet. Both
 * card builders work down from the top with a running y and pin a few lines to the bottom edge.
 * Their last step hands the widgets to UIPracticeMemory or UIJournal, which hold the behaviour, so
 * this code only decides layout and wiring.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Memory;
using PracticePlayer.App.Practice;
using PracticePlayer.App.UI.Memory;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.Scenes;

/// <summary>The player's button for the user's own loops and marks, and their panel.</summary>
public static class MemoryScene
{
    public const float CardWidth = 760;
    /// <summary>
    /// Has to hold the whole column of BuildPanel. The status line there ends at 552 + 2 × SpaceS +
    /// ControlHeight from the top, and the key hints take 24 plus SpaceM at the bottom, so making a
    /// list taller means raising this as well.
    /// </summary>
    public const float CardHeight = 650;

    /// <summary>The player's button for the panel, placed in its title row; the panels are built beside the player's.</summary>
    public static Button AddMemoryButton(SceneObject row, Vector2 position, Vector2 size)
    {
        // The instance is looked up at each click, not now, so the button can be made before the
        // panel exists. While there is none, a click does nothing.
        var b = Widgets.Button(row, "Memory", "Loops  (O)", () => UIPracticeMemory.Instance?.Toggle());
        b.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), position, size);
        // The three checks keep one panel, one journal and one metronome: a further call while
        // they exist adds just another button. They are tested separately, so a missing one is
        // built even when the others are present.
        if (UIPracticeMemory.Instance is null) BuildPanel(row.Engine);
        if (UIJournal.Instance is null) BuildJournal(row.Engine);
        if (Metronome.Instance is null) new SceneObject("Metronome", null, row.Engine).AddComponent<Metronome>();
        return b;
    }

    /// <summary>The setup screen's switch for reopening pieces in the setup last chosen.</summary>
    public static Toggle AddRememberToggle(SceneObject content)
    {
        var t = Widgets.Toggle(content, "RememberSetup", "Open pieces in the transposition, tempo and tuning I chose last  (R)");
        t.Sized(height: Theme.ControlHeight);
        // Only ties the toggle to the remembered setup; the UIRememberedSetup component itself is
        // added in BuildPanel.
        UIRememberedSetup.Bind(t);
        return t;
    }

    public static UIPracticeMemory BuildPanel(Engine engine)
    {
        // The three results have different roles: holder carries the components, root becomes the
        // Overlay given to UIPracticeMemory, and c is the card that all widgets go under.
        var (holder, root, c) = OverlayCard.Build(engine, "CanvasMemory", 16, () => UIPracticeMemory.Close(), CardWidth, CardHeight);

        var title = Widgets.Label(c, "Title", "My loops and marks", Theme.FontTitle, bold: true);
        title.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        // Shares the title's strip; the title stands at the left and this text is aligned right,
        // so they do not collide.
        var hint = Widgets.Label(c, "Close", "O or Esc closes", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        hint.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);

        var copy = Widgets.Button(c, "CopyLink", "Copy link");
        // Anchor and pivot are both the card's top right corner, so the offset gives the button's
        // right edge. The 130 leaves room for the closing hint to its right.
        copy.Owner.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.SpaceXL - 130, -Theme.SpaceL - 2), new Vector2(140, Theme.ControlHeight));
        var journal = Widgets.Button(c, "Journal", "Journal  (J)", () => UIJournal.Instance?.Toggle());
        // Goes further left by the copy button's width of 140 and one gap. If that button's width
        // changes, the 140 in this offset has to follow.
        journal.Owner.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.SpaceXL - 130 - 140 - Theme.SpaceS, -Theme.SpaceL - 2), new Vector2(140, Theme.ControlHeight));

        // Distance from the card's top to the next block. Each block is placed at y and then adds
        // its height and gap, so a change in one step moves everything below it.
        var y = 68f;
        Heading(c, "LoopsHeading", "Saved loops", y);
        var current = Widgets.Label(c, "CurrentLoop", "", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        current.Wrap = false;
        // On the same strip as the heading; the extra 160 on the left keeps a long loop name from
        // running under the heading text.
        current.Rect.TopStrip(30, top: y, left: Theme.SpaceXL + 160, right: Theme.SpaceXL);
        y += 36;
        var loopRow = Row(c, "LoopActions", y);
        var loopName = Widgets.InputField(loopRow, "LoopName", "Name of the loop");
        loopName.CharacterLimit = PieceMemory.MaxName;
        // The name field takes what the three buttons leave: the row's width less 120 + 100 + 90
        // and the gaps.
        loopName.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        var save = Widgets.Button(loopRow, "SaveLoop", "Save loop", color: Theme.AccentMuted);
        save.Sized(width: 120, height: Theme.ControlHeight);
        var rename = Widgets.Button(loopRow, "RenameLoop", "Rename");
        rename.Sized(width: 100, height: Theme.ControlHeight);
        var delete = Widgets.Button(loopRow, "DeleteLoop", "Delete");
        delete.Sized(width: 90, height: Theme.ControlHeight);
        y += 48;
        var loops = List(c, "Loops", y, 150);
        // The 150 repeats the height passed to List, and 20 is the gap before the next heading;
        // the two 150s have to stay equal.
        y += 150 + 20;

        Heading(c, "MarksHeading", "My marks", y);
        y += 36;
        var markRow = Row(c, "MarkActions", y);
        var markName = Widgets.InputField(markRow, "MarkName", "Name");
        markName.CharacterLimit = PieceMemory.MaxName;
        markName.Sized(width: 160, height: Theme.ControlHeight);
        var markNote = Widgets.InputField(markRow, "MarkNote", "A short note");
        // Name and note have separate limits, both taken from PieceMemory, so the fields follow if
        // those constants change.
        markNote.CharacterLimit = PieceMemory.MaxNote;
        markNote.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        var add = Widgets.Button(markRow, "AddMark", "Add here  (N)", color: Theme.AccentMuted);
        add.Sized(width: 130, height: Theme.ControlHeight);
        var edit = Widgets.Button(markRow, "EditMark", "Change");
        edit.Sized(width: 90, height: Theme.ControlHeight);
        var deleteMark = Widgets.Button(markRow, "DeleteMark", "Delete");
        deleteMark.Sized(width: 90, height: Theme.ControlHeight);
        y += 48;
        var marks = List(c, "Marks", y, 120);
        y += 120 + Theme.SpaceS;

        var metroRow = Row(c, "Metronome", y);
        var metro = Widgets.Toggle(metroRow, "On", "Metronome  (B)");
        metro.Sized(width: 200, height: Theme.ControlHeight);
        var metroCaption = Widgets.Label(metroRow, "LevelCaption", "Level", Theme.FontBody, color: Theme.TextMuted);
        metroCaption.Wrap = false;
        metroCaption.Sized(width: 48, height: Theme.ControlHeight);
        // Whole numbers from -40 to 0 give 41 positions. The text beside the slider starts empty
        // and is handed to UIPracticeMemory with it.
        var metroLevel = Widgets.Slider(metroRow, "Level", -40, 0, wholeNumbers: true);
        metroLevel.Sized(width: 200, height: Theme.ControlHeight);
        var metroText = Widgets.Label(metroRow, "LevelText", "", Theme.FontBody);
        metroText.Wrap = false;
        metroText.Sized(width: 70, height: Theme.ControlHeight);
        y += Theme.ControlHeight + Theme.SpaceS;

        var status = Widgets.Label(c, "Status", "", Theme.FontSmall, color: Theme.Positive);
        status.Wrap = false;
        status.ClipToRect = true;
        // With markup off, a "<" in the text shows as typed instead of being read as a tag. No
        // wrapping together with clipping keeps a long message on its one line.
        status.Markup = false;
        status.Rect.TopStrip(26, top: y, left: Theme.SpaceXL, right: Theme.SpaceXL);

        var keys = Widgets.Label(c, "Keys", UIPracticeMemory.KeyHint, Theme.FontSmall, color: Theme.TextMuted);
        keys.Wrap = false;
        keys.ClipToRect = true;
        // Pinned to the bottom edge instead of using y. The anchors span the card's width, so the
        // negative size takes SpaceXL off each side: 760 - 2 × SpaceXL wide, and SpaceM above the
        // edge.
        keys.Rect.AnchorMin = Vector2.Zero;
        keys.Rect.AnchorMax = new Vector2(1, 0);
        keys.Rect.Pivot = new Vector2(0.5f, 0);
        keys.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, 24);
        keys.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceM);

        holder.AddComponent<UISharedLink>();
        holder.AddComponent<UIRememberedSetup>();
        // A widget that has to be read or changed later must be assigned here too. Headings, hints
        // and the journal button are left out: they keep their fixed text, and the journal button
        // already has its handler.
        return holder.AddComponent<UIPracticeMemory>(m =>
        {
            m.CopyLinkButton = copy;
            m.MetronomeOn = metro;
            m.MetronomeLevel = metroLevel;
            m.MetronomeLevelText = metroText;
            m.Overlay = root;
            m.LoopName = loopName;
            m.SaveLoopButton = save;
            m.RenameLoopButton = rename;
            m.DeleteLoopButton = delete;
            m.CurrentLoop = current;
            m.LoopList = loops;
            m.MarkName = markName;
            m.MarkNote = markNote;
            m.AddMarkButton = add;
            m.EditMarkButton = edit;
            m.DeleteMarkButton = deleteMark;
            m.MarkList = marks;
            m.Status = status;
        });
    }

    public const float JournalWidth = 860;
    /// <summary>
    /// The two text columns end at 490 from the top, and the export row starts ControlHeight +
    /// SpaceL + 28 above the bottom; this height has to keep them apart.
    /// </summary>
    public const float JournalHeight = 620;

    public static UIJournal BuildJournal(Engine engine)
    {
        var (holder, root, c) = OverlayCard.Build(engine, "CanvasJournal", 17, () => UIJournal.Close(), JournalWidth, JournalHeight);

        var title = Widgets.Label(c, "Title", "Practice journal", Theme.FontTitle, bold: true);
        title.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        var hint = Widgets.Label(c, "Close", "J or Esc closes", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        hint.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);

        var y = 68f;
        // "Four weeks" is fixed text, while the number of bars comes from UIJournal.PlotDays;
        // change them together.
        Heading(c, "PlotHeading", "Minutes per day, last four weeks", y);
        var summary = Widgets.Label(c, "Summary", "", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        summary.Wrap = false;
        summary.Rect.TopStrip(30, top: y, left: Theme.SpaceXL + 300, right: Theme.SpaceXL);
        y += 36;
        const float plotHeight = 170;
        var frame = Widgets.Image(c, "Plot", Theme.Surface, Theme.Radius);
        frame.Rect.TopStrip(plotHeight, top: y, left: Theme.SpaceXL, right: Theme.SpaceXL);
        var area = new SceneObject("Bars", frame.Owner);
        // The 56 on the left leaves a margin for the label of the largest value. The labels under
        // the plot repeat these insets to line up with its edges.
        area.Rect.Fill(56, Theme.SpaceM, Theme.SpaceM, Theme.SpaceM);
        var grid = Widgets.Image(area, "Top", Theme.TextMuted.WithAlpha(0.25f));
        // Both anchors lie on the top edge, so the width stretches with the area and the height is
        // 1: a thin line. The base line does the same on the bottom edge.
        grid.Rect.AnchorMin = new Vector2(0, 1);
        grid.Rect.AnchorMax = new Vector2(1, 1);
        grid.Rect.SizeDelta = new Vector2(0, 1);
        var baseLine = Widgets.Image(area, "Base", Theme.TextMuted.WithAlpha(0.5f));
        baseLine.Rect.AnchorMin = Vector2.Zero;
        baseLine.Rect.AnchorMax = new Vector2(1, 0);
        baseLine.Rect.SizeDelta = new Vector2(0, 1);
        // Sized from the journal's own constant so that each day has its bar. Position and height
        // are not set here; the array goes to UIJournal.
        var bars = new Image[UIJournal.PlotDays];
        for (var i = 0; i < bars.Length; i++) bars[i] = Widgets.Image(area, "Day" + i, Theme.AccentMuted, 2);
        var max = Widgets.Label(frame.Owner, "Max", "", Theme.FontSmall, color: Theme.TextMuted);
        max.Wrap = false;
        max.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Theme.SpaceS, -Theme.SpaceS), new Vector2(52, 20));
        y += plotHeight + 2;
        var first = Widgets.Label(c, "First", "", Theme.FontSmall, color: Theme.TextMuted);
        first.Wrap = false;
        // SpaceXL + 56 is the left edge of the bar area, so this text starts under the first bar.
        // The right inset of the last label, SpaceXL + SpaceM, matches the area's right edge in
        // the same way.
        first.Rect.TopStrip(20, top: y, left: Theme.SpaceXL + 56, right: Theme.SpaceXL);
        var last = Widgets.Label(c, "Last", "", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        last.Wrap = false;
        last.Rect.TopStrip(20, top: y, left: Theme.SpaceXL, right: Theme.SpaceXL + Theme.SpaceM);
        y += 30;

        var piecesHeading = Widgets.Label(c, "PiecesHeading", "Pieces by time", Theme.FontLarge, bold: true);
        piecesHeading.Wrap = false;
        piecesHeading.Rect.TopStrip(30, top: y, left: Theme.SpaceXL, right: Theme.SpaceXL);
        var thisHeading = Widgets.Label(c, "ThisHeading", "This piece", Theme.FontLarge, bold: true);
        thisHeading.Wrap = false;
        thisHeading.Rect.TopStrip(30, top: y, left: Theme.SpaceL / 2, right: Theme.SpaceXL);
        // Moving the left anchor to the middle turns the full-width strip into the right half, so
        // it is done after TopStrip. The left column moves its right anchor instead, and with
        // SpaceL / 2 on either side of the middle the gap is SpaceL.
        thisHeading.Rect.AnchorMin = new Vector2(0.5f, 1);
        y += 34;
        var pieces = Widgets.Label(c, "Pieces", "", Theme.FontBody);
        // Text from outside this layout is shown literally, and lines beyond the 150 units of
        // height are cut off rather than drawn over the export row.
        pieces.Markup = false;
        pieces.ClipToRect = true;
        pieces.VerticalAlign = VerticalAlign.Top;
        pieces.Rect.TopStrip(150, top: y, left: Theme.SpaceXL, right: Theme.SpaceL / 2);
        pieces.Rect.AnchorMax = new Vector2(0.5f, 1);
        var thisPiece = Widgets.Label(c, "ThisPiece", "", Theme.FontBody);
        thisPiece.Markup = false;
        thisPiece.ClipToRect = true;
        thisPiece.VerticalAlign = VerticalAlign.Top;
        thisPiece.Rect.TopStrip(150, top: y, left: Theme.SpaceL / 2, right: Theme.SpaceXL);
        thisPiece.Rect.AnchorMin = new Vector2(0.5f, 1);

        var exportRow = Widgets.Row(c, "Export", spacing: Theme.SpaceS);
        exportRow.Owner.Rect.AnchorMin = Vector2.Zero;
        exportRow.Owner.Rect.AnchorMax = new Vector2(1, 0);
        exportRow.Owner.Rect.Pivot = new Vector2(0.5f, 0);
        exportRow.Owner.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, Theme.ControlHeight);
        // The extra 28 lifts the row clear of the status line, which is 22 high and sits SpaceM
        // above the bottom edge.
        exportRow.Owner.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceL + 28);
        var file = Widgets.InputField(exportRow.Owner, "File", "~/practice-journal.csv");
        // The path is real text as well as placeholder, so an export can start without typing;
        // when the field is emptied the placeholder shows the same path.
        file.Text = "~/practice-journal.csv";
        file.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        var export = Widgets.Button(exportRow.Owner, "ExportCsv", "Export CSV", color: Theme.AccentMuted);
        export.Sized(width: 140, height: Theme.ControlHeight);
        var status = Widgets.Label(c, "Status", "", Theme.FontSmall, color: Theme.TextMuted);
        status.Wrap = false;
        status.ClipToRect = true;
        status.Markup = false;
        status.Rect.AnchorMin = Vector2.Zero;
        status.Rect.AnchorMax = new Vector2(1, 0);
        status.Rect.Pivot = new Vector2(0.5f, 0);
        status.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, 22);
        status.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceM);

        return holder.AddComponent<UIJournal>(j =>
        {
            j.Overlay = root;
            j.Bars = bars;
            j.PlotMax = max;
            j.PlotFirst = first;
            j.PlotLast = last;
            j.Summary = summary;
            j.Pieces = pieces;
            j.ThisPiece = thisPiece;
            j.CsvFile = file;
            j.ExportButton = export;
            j.Status = status;
        });
    }

    /// <summary>
    /// The strip is 30 high and callers move on by 36 or 34, which leaves a small gap before the
    /// next block.
    /// </summary>
    private static Label Heading(SceneObject card, string name, string text, float top)
    {
        var l = Widgets.Label(card, name, text, Theme.FontLarge, bold: true);
        l.Wrap = false;
        l.Rect.TopStrip(30, top: top, left: Theme.SpaceXL, right: Theme.SpaceXL);
        return l;
    }

    /// <summary>
    /// Returns the row's owner, so that children added to it are laid out side by side in the order
    /// they are made.
    /// </summary>
    private static SceneObject Row(SceneObject card, string name, float top)
    {
        var row = Widgets.Row(card, name, spacing: Theme.SpaceS);
        row.Owner.Rect.TopStrip(Theme.ControlHeight, top: top, left: Theme.SpaceXL, right: Theme.SpaceXL);
        return row.Owner;
    }

    /// <summary>A scrolling list; its rows go under the returned content.</summary>
    private static SceneObject List(SceneObject card, string name, float top, float height)
    {
        var list = Widgets.ScrollView(card, name, spacing: 4, padding: new Padding(4, 4, 4, 4));
        list.Owner.Rect.TopStrip(height, top: top, left: Theme.SpaceXL, right: Theme.SpaceXL);
        // Returns the inner content, not the scroll view, because rows added to the view itself
        // would not scroll.
        return list.Content!.Owner;
    }
}
