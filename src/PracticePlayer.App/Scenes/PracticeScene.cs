using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Practice;
using PracticePlayer.App.UI.Player;
using PracticePlayer.App.UI.Practice;

namespace PracticePlayer.App.Scenes;

/// <summary>The practice tools' pieces of the player: the waveform behind the timeline, the Tools button and its panel.</summary>
public static class PracticeScene
{
    public const float CardWidth = 700;
    public const float CardHeight = 520;
    private const float LabelWidth = 120;

    /// <summary>The waveform fills the slider, under its loop area, ticks, track and handle, which let the pointer through to it.</summary>
    public static UIWaveform AddWaveform(SceneObject slider)
    {
        foreach (var child in slider.Children)
            if (child.Name is "LoopArea" or "MarkerTicks")
                foreach (var g in child.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        var o = new SceneObject("Waveform", slider);
        o.Rect.Fill(0, 0, 2, 2);
        o.SetSiblingIndex(0);
        return o.AddComponent<UIWaveform>();
    }

    /// <summary>The Tools button at the end of the transport row; the panel is built beside the player's panels.</summary>
    public static Button AddToolsButton(SceneObject row)
    {
        var b = Widgets.Button(row, "Tools", "Tools  (T)", () => UIPracticeTools.Instance?.Toggle());
        b.Sized(width: 118, height: Theme.ControlHeight);
        var tools = UIPracticeTools.Instance ?? BuildTools(row.Engine);
        // Beside the button, what the trainer is at while it is on.
        var status = Widgets.Label(row, "TrainerStatus", "", Theme.FontSmall, color: Theme.Warning);
        status.Wrap = false;
        status.ClipToRect = true;
        status.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        tools.TrainerStatus = status;
        return b;
    }

    public static UIPracticeTools BuildTools(Engine engine)
    {
        // The canvas stays on, drawing nothing of its own, so its component hears T while the panel is shut.
        var holder = Widgets.Canvas(engine, "CanvasPractice", 15);
        var root = new SceneObject("Overlay", holder);
        root.Rect.Fill();
        Widgets.Image(root, "Shade", Theme.Overlay, raycast: true).Rect.Fill();
        root.AddComponent<Button>().OnClick.Add(() => UIPracticeTools.Close());
        var card = Widgets.Panel(root, "Card", Theme.SurfaceRaised, Theme.RadiusLarge);
        card.Border = Theme.ControlBorder;
        card.Owner.AddComponent<UIFitInside>(f => { f.MaxWidth = CardWidth; f.MaxHeight = CardHeight; });
        card.Owner.AddComponent<UIClickSink>();
        var c = card.Owner;

        var title = Widgets.Label(c, "Title", "Practice tools", Theme.FontTitle, bold: true);
        title.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        var hint = Widgets.Label(c, "Close", "T or Esc closes", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        hint.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);

        var keys = Widgets.Label(c, "Keys", UIPracticeTools.KeyHint, Theme.FontSmall, color: Theme.TextMuted);
        keys.Wrap = false;
        keys.ClipToRect = true;
        keys.Rect.AnchorMin = Vector2.Zero;
        keys.Rect.AnchorMax = new Vector2(1, 0);
        keys.Rect.Pivot = new Vector2(0.5f, 0);
        keys.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, 24);
        keys.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceM);

        var y = 72f;
        var countRow = Row(c, "CountIn", "Count-in", y);
        var group = countRow.AddComponent<ToggleGroup>();
        var bars = new Toggle[PracticeCountIn.MaxBars + 1];
        for (var i = 0; i <= PracticeCountIn.MaxBars; i++)
        {
            bars[i] = Widgets.Toggle(countRow, "Bars" + i, i == 0 ? "Off" : i == 1 ? "1 bar" : i + " bars");
            bars[i].Sized(width: i == 0 ? 64 : 88, height: Theme.ControlHeight);
            bars[i].Group = group;
        }
        y += 48;
        var loopRow = Row(c, "Options", "", y);
        var every = Widgets.Toggle(loopRow, "EveryLoop", "Before every loop pass");
        every.Sized(width: 240, height: Theme.ControlHeight);
        var levelCaption = Widgets.Label(loopRow, "LevelCaption", "Click", Theme.FontBody, color: Theme.TextMuted);
        levelCaption.Wrap = false;
        levelCaption.Sized(width: 44, height: Theme.ControlHeight);
        var level = Widgets.Slider(loopRow, "Level", -40, 0, wholeNumbers: true);
        level.Sized(width: 150, height: Theme.ControlHeight);
        var levelText = Widgets.Label(loopRow, "LevelText", "", Theme.FontBody);
        levelText.Wrap = false;
        levelText.Sized(width: 60, height: Theme.ControlHeight);

        y += 64;
        var heading = Widgets.Label(c, "ExportHeading", "Export the mix as it sounds now", Theme.FontLarge, bold: true);
        heading.Rect.TopStrip(32, top: y, left: Theme.SpaceXL, right: Theme.SpaceXL);
        y += 40;
        var fileRow = Row(c, "File", "File", y);
        var file = Widgets.InputField(fileRow, "Name", "~/Music/PracticePlayer/piece.wav");
        file.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        y += 48;
        var actions = Row(c, "Actions", "", y);
        var loopOnly = Widgets.Toggle(actions, "LoopOnly", "Loop only");
        loopOnly.Sized(width: 130, height: Theme.ControlHeight);
        var export = Widgets.Button(actions, "Export", "Export  (.wav or .ogg)", color: Theme.AccentMuted);
        export.Sized(width: 220, height: Theme.ControlHeight);
        var cancel = Widgets.Button(actions, "Cancel", "Cancel");
        cancel.Sized(width: 100, height: Theme.ControlHeight);
        y += 52;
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

        y += 44;
        var trainerRow = Row(c, "Trainer", "Speed trainer", y);
        var trainerOn = Widgets.Toggle(trainerRow, "On", "On a loop");
        trainerOn.Sized(width: 130, height: Theme.ControlHeight);
        var passes = Widgets.Slider(trainerRow, "Passes", 1, SpeedTrainer.MaxPasses, wholeNumbers: true);
        passes.Sized(width: 110, height: Theme.ControlHeight);
        var passesText = Widgets.Label(trainerRow, "PassesText", "", Theme.FontBody);
        passesText.Wrap = false;
        passesText.Sized(width: 110, height: Theme.ControlHeight);
        y += 48;
        var targetRow = Row(c, "Target", "", y);
        var targetCaption = Widgets.Label(targetRow, "TargetCaption", "up to", Theme.FontBody, color: Theme.TextMuted);
        targetCaption.Wrap = false;
        targetCaption.Sized(width: 50, height: Theme.ControlHeight);
        var target = Widgets.Slider(targetRow, "TargetTempo", 0, 1, wholeNumbers: true);
        target.Sized(width: 200, height: Theme.ControlHeight);
        var targetText = Widgets.Label(targetRow, "TargetText", "", Theme.FontBody);
        targetText.Wrap = false;
        targetText.Sized(width: 130, height: Theme.ControlHeight);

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
        });
    }

    /// <summary>A row of controls under a caption on the left.</summary>
    private static SceneObject Row(SceneObject card, string name, string caption, float top)
    {
        var label = Widgets.Label(card, name + "Caption", caption, Theme.FontBody, bold: true, color: Theme.TextMuted);
        label.Wrap = false;
        label.Rect.TopStrip(Theme.ControlHeight, top: top, left: Theme.SpaceXL, right: Theme.SpaceXL);
        var row = Widgets.Row(card, name, spacing: Theme.SpaceS);
        row.Owner.Rect.TopStrip(Theme.ControlHeight, top: top, left: Theme.SpaceXL + LabelWidth, right: Theme.SpaceXL);
        return row.Owner;
    }
}
