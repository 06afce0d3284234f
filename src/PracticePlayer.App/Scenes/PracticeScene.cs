/*
 * Builds the practice tools' share of the player's interface: a waveform inside the timeline
 * slider, a button that toggles the tools panel, a trainer status label and the panel itself. The
 * button and the status label may be added in either order, as both check UIPracticeTools.Instance
 * and call BuildTools when it is null. BuildTools stacks its rows from the top of the card with a
 * running offset, then passes the finished controls to a UIPracticeTools component. The status
 * label lies outside the panel, so AddTrainerStatus hands it to that component separately.
 */
using System.Globalization;
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
using PracticePlayer.App.Practice;
using PracticePlayer.App.UI.Player;
using PracticePlayer.App.UI.Practice;

namespace PracticePlayer.App.Scenes;

/// <summary>The practice tools' pieces of the player: the waveform behind the timeline, the Tools button and its panel.</summary>
public static class PracticeScene
{
    /// <summary>
    /// The rows of BuildTools end at 486 + 26 = 512 from the top, and the key hints take 24 +
    /// SpaceM at the bottom. At the full 600 that leaves 64 - SpaceM for further rows.
    /// </summary>
    public const float CardWidth = 760;
    public const float CardHeight = 600;
    /// <summary>
    /// Width of the caption column. Controls and progress bars start this far to the right of the
    /// captions, which keeps them in one vertical line.
    /// </summary>
    private const float LabelWidth = 150;

    /// <summary>The waveform fills the slider, under its loop area, ticks, track and handle, which let the pointer through to it.</summary>
    public static UIWaveform AddWaveform(SceneObject slider)
    {
        // Looks at the slider's direct children by name and turns off pointer hits on the graphics
        // in them, inactive ones included. They must already be there when this runs; a loop area
        // added later would still catch the pointer.
        foreach (var child in slider.Children)
            if (child.Name is "LoopArea" or "MarkerTicks")
                foreach (var g in child.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        var o = new SceneObject("Waveform", slider);
        o.Rect.Fill(0, 0, 2, 2);
        // First among the siblings, so the slider's other parts are drawn over the waveform.
        o.SetSiblingIndex(0);
        return o.AddComponent<UIWaveform>();
    }

    /// <summary>The Tools button at the end of the transport row; the panel is built beside the player's panels.</summary>
    public static Button AddToolsButton(SceneObject row)
    {
        // The instance is looked up at each click, so the button can be made before the panel
        // exists, as happens here. With no panel the click does nothing.
        var b = Widgets.Button(row, "Tools", "", () => UIPracticeTools.Instance?.Toggle());
        b.Sized(width: 128, height: Theme.ControlHeight);
        var caption = b.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.Wrap = false;
        LocalizedLabels.Follow(caption, () => Localization.StringForKey("player.tools") + "  (T)");
        // Checked first so that a player with a panel already built does not get a second one.
        if (UIPracticeTools.Instance is null) BuildTools(row.Engine);
        return b;
    }

    /// <summary>What the trainer is at while it is on, right-aligned in <paramref name="band"/>.</summary>
    public static Label AddTrainerStatus(SceneObject band, float width)
    {
        // Uses the component BuildTools returns when there was none, so the label below reaches
        // the panel in either case. A later call replaces the label the panel writes to.
        var tools = UIPracticeTools.Instance ?? BuildTools(band.Engine);
        var status = Widgets.Label(band, "TrainerStatus", "", Theme.FontSmall, bold: true, align: TextAlign.Right, color: Theme.Warning);
        status.Wrap = false;
        status.ClipToRect = true;
        status.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(width, Theme.ControlHeight));
        tools.TrainerStatus = status;
        return status;
    }

    /// <summary>
    /// Builds the whole panel and returns its component. It does not check for an existing panel,
    /// so callers must test UIPracticeTools.Instance first. The component goes on the holder, while
    /// the root becomes its Overlay.
    /// </summary>
    public static UIPracticeTools BuildTools(Engine engine)
    {
        var (holder, root, c) = OverlayCard.Build(engine, "CanvasPractice", 15, () => UIPracticeTools.Close(), CardWidth, CardHeight);

        var title = Widgets.Label(c, "Title", "", Theme.FontTitle, bold: true);
        title.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        LocalizedLabels.Follow(title, "tools.title");
        var hint = Widgets.Label(c, "Close", "", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        // Takes the same strip as the title and is right-aligned, so the two share one line from
        // opposite ends.
        hint.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        LocalizedLabels.Follow(hint, "tools.close-hint");

        var keys = Widgets.Label(c, "Keys", "", Theme.FontSmall, color: Theme.TextMuted);
        keys.Wrap = false;
        keys.ClipToRect = true;
        keys.Rect.AnchorMin = Vector2.Zero;
        keys.Rect.AnchorMax = new Vector2(1, 0);
        keys.Rect.Pivot = new Vector2(0.5f, 0);
        // Anchored to both sides of the card's bottom edge, so the negative width means the card's
        // width less SpaceXL on either side.
        keys.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, 24);
        keys.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceM);
        LocalizedLabels.Follow(keys, "tools.keys");

        // The count-in: one choice of five, as radio buttons.
        var y = 72f;
        // y is the distance from the card's top to the current row. It is raised before the next
        // row by that row's height and gap: 72 here, 120 for the options, 180 for the trainer.
        // Changing one step moves everything below it.
        var countRow = Row(c, "CountIn", "tools.count-in", y);
        // With switching off disallowed, clicking the chosen button again does not clear it, so a
        // choice cannot be undone into none.
        var group = countRow.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = false);
        // One more than MaxBars because index 0 stands for no count-in. The index in this array is
        // therefore the number of bars.
        var bars = new Toggle[PracticeCountIn.MaxBars + 1];
        for (var i = 0; i < PracticeCountIn.MaxBars + 1; i++)
        {
            // A copy for the label's function below. A for loop has one i for all its passes, so
            // functions run after the loop would otherwise all see its final value, MaxBars + 1.
            var n = i;
            var button = Templates.RadioButtonPrefab.Instantiate(countRow);
            button.Name = "Bars" + i;
            bars[i] = button.GetComponent<Toggle>()!;
            bars[i].Sized(width: i == 0 ? 64 : 86, height: Theme.ControlHeight);
            bars[i].Group = group;
            // Three cases: 0 gives the "off" text, 1 the singular key and anything higher the
            // plural one. For n = 2 the key is "tools.bars" with "2" as its argument.
            LocalizedLabels.Follow(button.GetComponentInChildren<Label>(includeInactive: true)!, () => n == 0
                ? Localization.StringForKey("tools.count-in-off")
                : Localization.StringForKey(n == 1 ? "tools.bar" : "tools.bars", [n.ToString(CultureInfo.InvariantCulture)]));
        }
        y += 48;
        // An empty key leaves the caption blank but keeps the indent, so these controls line up
        // under those of the row above.
        var loopRow = Row(c, "Options", "", y);
        var every = Widgets.Toggle(loopRow, "EveryLoop", "");
        every.Sized(width: 250, height: Theme.ControlHeight);
        LocalizedLabels.Follow(every.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "tools.every-pass");
        var levelCaption = Widgets.Label(loopRow, "LevelCaption", "", Theme.FontBody, color: Theme.TextMuted);
        levelCaption.Wrap = false;
        levelCaption.Sized(width: 52, height: Theme.ControlHeight);
        LocalizedLabels.Follow(levelCaption, "tools.click");
        var level = Widgets.Slider(loopRow, "Level", -40, 0, wholeNumbers: true);
        level.Sized(width: 140, height: Theme.ControlHeight);
        var levelText = Widgets.Label(loopRow, "LevelText", "", Theme.FontBody);
        levelText.Wrap = false;
        levelText.Sized(width: 60, height: Theme.ControlHeight);

        // The speed trainer: where it starts, where it goes, how far it is.
        y += 60;
        var trainerRow = Row(c, "Trainer", "tools.trainer", y);
        var trainerOn = Widgets.Toggle(trainerRow, "On", "");
        trainerOn.Sized(width: 130, height: Theme.ControlHeight);
        LocalizedLabels.Follow(trainerOn.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "tools.trainer-on");
        // Starts at 1, so a setting of zero passes cannot be chosen.
        var passes = Widgets.Slider(trainerRow, "Passes", 1, SpeedTrainer.MaxPasses, wholeNumbers: true);
        passes.Sized(width: 110, height: Theme.ControlHeight);
        var passesText = Widgets.Label(trainerRow, "PassesText", "", Theme.FontBody);
        passesText.Wrap = false;
        passesText.Sized(width: 150, height: Theme.ControlHeight);
        y += 48;
        var targetRow = Row(c, "Target", "", y);
        var targetCaption = Widgets.Label(targetRow, "TargetCaption", "", Theme.FontBody, color: Theme.TextMuted);
        targetCaption.Wrap = false;
        targetCaption.Sized(width: 60, height: Theme.ControlHeight);
        LocalizedLabels.Follow(targetCaption, "tools.up-to");
        var target = Widgets.Slider(targetRow, "TargetTempo", 0, 1, wholeNumbers: true);
        target.Sized(width: 200, height: Theme.ControlHeight);
        var targetText = Widgets.Label(targetRow, "TargetText", "", Theme.FontBody);
        targetText.Wrap = false;
        targetText.Sized(width: 130, height: Theme.ControlHeight);
        y += 44;
        var trainerText = Widgets.Label(c, "TrainerProgressText", "", Theme.FontBody, color: Theme.Text);
        trainerText.Wrap = false;
        trainerText.ClipToRect = true;
        trainerText.Rect.TopStrip(24, top: y, left: Theme.SpaceXL + LabelWidth, right: Theme.SpaceXL);
        y += 28;
        var trainerBar = new SceneObject("TrainerProgress", c);
        trainerBar.Rect.TopStrip(8, top: y, left: Theme.SpaceXL + LabelWidth, right: Theme.SpaceXL);
        Widgets.Image(trainerBar, "Back", Theme.Track, 4).Rect.Fill();
        // Added after the track so that it lies on top. It covers the full bar, and FillAmount
        // decides the share that shows: 0 is empty, 0.5 is half. Progress is shown by changing
        // that value, not the width.
        var trainerFill = Widgets.Image(trainerBar, "Fill", Theme.Warning, 4);
        trainerFill.Rect.Fill();
        trainerFill.FillMethod = Image.FillMethods.Horizontal;
        trainerFill.FillAmount = 0;

        // The export, last.
        y += 30;
        var heading = Widgets.Label(c, "ExportHeading", "", Theme.FontLarge, bold: true);
        heading.Rect.TopStrip(32, top: y, left: Theme.SpaceXL, right: Theme.SpaceXL);
        LocalizedLabels.Follow(heading, "tools.export-heading");
        y += 40;
        var fileRow = Row(c, "File", "tools.file", y);
        var file = Widgets.InputField(fileRow, "Name", "~/Music/PracticePlayer/piece.wav");
        // Width 0 with a flexible share of 1 makes the field take whatever the row has left.
        file.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        y += 48;
        var actions = Row(c, "Actions", "", y);
        var loopOnly = Widgets.Toggle(actions, "LoopOnly", "");
        loopOnly.Sized(width: 150, height: Theme.ControlHeight);
        LocalizedLabels.Follow(loopOnly.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "tools.loop-only");
        // Neither Export nor Cancel gets a click handler here; both are handed to UIPracticeTools
        // below.
        var export = Widgets.Button(actions, "Export", "", color: Theme.AccentMuted);
        export.Sized(width: 220, height: Theme.ControlHeight);
        LocalizedLabels.Follow(export.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "tools.export");
        var cancel = Widgets.Button(actions, "Cancel", "");
        cancel.Sized(width: 110, height: Theme.ControlHeight);
        LocalizedLabels.Follow(cancel.Owner.GetComponentInChildren<Label>(includeInactive: true)!, "button.cancel");
        y += 50;
        var bar = new SceneObject("Progress", c);
        bar.Rect.TopStrip(10, top: y, left: Theme.SpaceXL + LabelWidth, right: Theme.SpaceXL);
        Widgets.Image(bar, "Back", Theme.Track, 4).Rect.Fill();
        var fill = Widgets.Image(bar, "Fill", Theme.Positive, 4);
        fill.Rect.Fill();
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0;
        y += 18;
        var status = Widgets.Label(c, "Status", "", Theme.FontSmall, color: Theme.TextMuted);
        status.Wrap = false;
        status.ClipToRect = true;
        status.Rect.TopStrip(26, top: y, left: Theme.SpaceXL + LabelWidth, right: Theme.SpaceXL);

        // Comes last because the callback needs the finished controls. A new control also needs
        // its line here, or the component never receives it.
        return holder.AddComponent<UIPracticeTools>(t =>
        {
            t.TrainerOn = trainerOn;
            t.Passes = passes;
            t.PassesText = passesText;
            t.Target = target;
            t.TargetText = targetText;
            t.Overlay = root;
            t.CountInBars = bars;
            t.EveryLoop = every;
            t.ClickLevel = level;
            t.ClickLevelText = levelText;
            t.FileName = file;
            t.LoopOnly = loopOnly;
            t.ExportButton = export;
            t.CancelButton = cancel;
            t.Progress = fill;
            t.Status = status;
            t.TrainerText = trainerText;
            t.TrainerProgress = trainerFill;
        });
    }

    /// <summary>A row of controls under a caption on the left.</summary>
    private static SceneObject Row(SceneObject card, string name, string captionKey, float top)
    {
        // The caption spans the full row and does not wrap, while the controls start LabelWidth
        // further in. A translation wider than 150 would therefore run into the controls.
        var label = Widgets.Label(card, name + "Caption", "", Theme.FontBody, bold: true, color: Theme.TextMuted);
        if (captionKey.Length > 0) LocalizedLabels.Follow(label, captionKey);
        label.Wrap = false;
        label.Rect.TopStrip(Theme.ControlHeight, top: top, left: Theme.SpaceXL, right: Theme.SpaceXL);
        var row = Widgets.Row(card, name, spacing: Theme.SpaceS);
        row.Owner.Rect.TopStrip(Theme.ControlHeight, top: top, left: Theme.SpaceXL + LabelWidth, right: Theme.SpaceXL);
        // Returns the row object, to which callers add their controls from left to right.
        return row.Owner;
    }
}
