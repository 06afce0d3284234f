using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Memory;
using PracticePlayer.App.UI.Memory;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.Scenes;

/// <summary>The player's button for the user's own loops and marks, and their panel.</summary>
public static class MemoryScene
{
    public const float CardWidth = 760;
    public const float CardHeight = 600;

    public static Button AddMemoryButton(SceneObject row)
    {
        var b = Widgets.Button(row, "Memory", "Loops & marks  (K)", () => UIPracticeMemory.Instance?.Toggle());
        b.Sized(width: 170, height: Theme.ControlHeight);
        if (UIPracticeMemory.Instance is null) BuildPanel(row.Engine);
        return b;
    }

    /// <summary>The setup screen's switch for reopening pieces in the setup last chosen.</summary>
    public static Toggle AddRememberToggle(SceneObject content)
    {
        var t = Widgets.Toggle(content, "RememberSetup", "Open pieces in the transposition, tempo and tuning I chose last  (R)");
        t.Sized(height: Theme.ControlHeight);
        UIRememberedSetup.Bind(t);
        return t;
    }

    public static UIPracticeMemory BuildPanel(Engine engine)
    {
        // The canvas stays on, drawing nothing of its own, so its component hears K while the panel is shut.
        var holder = Widgets.Canvas(engine, "CanvasMemory", 16);
        var root = new SceneObject("Overlay", holder);
        root.Rect.Fill();
        Widgets.Image(root, "Shade", Theme.Overlay, raycast: true).Rect.Fill();
        root.AddComponent<Button>().OnClick.Add(() => UIPracticeMemory.Close());
        var card = Widgets.Panel(root, "Card", Theme.SurfaceRaised, Theme.RadiusLarge);
        card.Border = Theme.ControlBorder;
        card.Owner.AddComponent<UIFitInside>(f => { f.MaxWidth = CardWidth; f.MaxHeight = CardHeight; });
        card.Owner.AddComponent<UI.Practice.UIClickSink>();
        var c = card.Owner;

        var title = Widgets.Label(c, "Title", "My loops and marks", Theme.FontTitle, bold: true);
        title.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);
        var hint = Widgets.Label(c, "Close", "K or Esc closes", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        hint.Rect.TopStrip(40, top: Theme.SpaceL, left: Theme.SpaceXL, right: Theme.SpaceXL);

        var copy = Widgets.Button(c, "CopyLink", "Copy link");
        copy.Owner.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.SpaceXL - 130, -Theme.SpaceL - 2), new Vector2(140, Theme.ControlHeight));

        var y = 68f;
        Heading(c, "LoopsHeading", "Saved loops", y);
        var current = Widgets.Label(c, "CurrentLoop", "", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        current.Wrap = false;
        current.Rect.TopStrip(30, top: y, left: Theme.SpaceXL + 160, right: Theme.SpaceXL);
        y += 36;
        var loopRow = Row(c, "LoopActions", y);
        var loopName = Widgets.InputField(loopRow, "LoopName", "Name of the loop");
        loopName.CharacterLimit = PieceMemory.MaxName;
        loopName.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        var save = Widgets.Button(loopRow, "SaveLoop", "Save loop", color: Theme.AccentMuted);
        save.Sized(width: 120, height: Theme.ControlHeight);
        var rename = Widgets.Button(loopRow, "RenameLoop", "Rename");
        rename.Sized(width: 100, height: Theme.ControlHeight);
        var delete = Widgets.Button(loopRow, "DeleteLoop", "Delete");
        delete.Sized(width: 90, height: Theme.ControlHeight);
        y += 48;
        var loops = List(c, "Loops", y, 150);
        y += 150 + 20;

        Heading(c, "MarksHeading", "My marks", y);
        y += 36;
        var markRow = Row(c, "MarkActions", y);
        var markName = Widgets.InputField(markRow, "MarkName", "Name");
        markName.CharacterLimit = PieceMemory.MaxName;
        markName.Sized(width: 160, height: Theme.ControlHeight);
        var markNote = Widgets.InputField(markRow, "MarkNote", "A short note");
        markNote.CharacterLimit = PieceMemory.MaxNote;
        markNote.Sized(width: 0, height: Theme.ControlHeight, flexibleWidth: 1);
        var add = Widgets.Button(markRow, "AddMark", "Add here  (M)", color: Theme.AccentMuted);
        add.Sized(width: 130, height: Theme.ControlHeight);
        var edit = Widgets.Button(markRow, "EditMark", "Change");
        edit.Sized(width: 90, height: Theme.ControlHeight);
        var deleteMark = Widgets.Button(markRow, "DeleteMark", "Delete");
        deleteMark.Sized(width: 90, height: Theme.ControlHeight);
        y += 48;
        var marks = List(c, "Marks", y, 120);
        y += 120 + Theme.SpaceS;

        var status = Widgets.Label(c, "Status", "", Theme.FontSmall, color: Theme.Positive);
        status.Wrap = false;
        status.ClipToRect = true;
        status.Markup = false;
        status.Rect.TopStrip(26, top: y, left: Theme.SpaceXL, right: Theme.SpaceXL);

        var keys = Widgets.Label(c, "Keys", UIPracticeMemory.KeyHint, Theme.FontSmall, color: Theme.TextMuted);
        keys.Wrap = false;
        keys.ClipToRect = true;
        keys.Rect.AnchorMin = Vector2.Zero;
        keys.Rect.AnchorMax = new Vector2(1, 0);
        keys.Rect.Pivot = new Vector2(0.5f, 0);
        keys.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, 24);
        keys.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceM);

        holder.AddComponent<UISharedLink>();
        holder.AddComponent<UIRememberedSetup>();
        return holder.AddComponent<UIPracticeMemory>(m =>
        {
            m.CopyLinkButton = copy;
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

    private static Label Heading(SceneObject card, string name, string text, float top)
    {
        var l = Widgets.Label(card, name, text, Theme.FontLarge, bold: true);
        l.Wrap = false;
        l.Rect.TopStrip(30, top: top, left: Theme.SpaceXL, right: Theme.SpaceXL);
        return l;
    }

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
        return list.Content!.Owner;
    }
}
