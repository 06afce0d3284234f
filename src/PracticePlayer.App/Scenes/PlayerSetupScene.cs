using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Shell;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.App.UI.Player;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The piece setup panel over the player: a card with the three variant choices, the reverb, the
/// score link and the way on (confirm) or back.
/// </summary>
public static class PlayerSetupScene
{
    public const float CardWidth = 980;
    public const float CardHeight = 680;
    private static readonly Vector2 Cell = new(158, Theme.ControlHeight);

    public static UIPieceSetup Build(SceneObject panel)
    {
        panel.AddComponent<Canvas>();
        // Dims the player and keeps the pointer off it while the setup is open.
        panel.AddComponent<Image>(i => { i.Color = Theme.Overlay; i.RaycastTarget = true; });

        var card = Widgets.Panel(panel, "Card", Theme.Surface, Theme.RadiusLarge);
        card.Border = Theme.ControlBorder;
        card.Owner.AddComponent<UIFitInside>(f => { f.MaxWidth = CardWidth; f.MaxHeight = CardHeight; f.Margin = Theme.SpaceL; });

        var scroll = Widgets.ScrollView(card.Owner, "Scroll", spacing: Theme.SpaceM, padding: new Padding(Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceL, Theme.SpaceL));
        scroll.Owner.Rect.Fill(0, 0, 0, 72);
        scroll.GetComponent<Image>()!.Color = Color.Transparent;
        var content = scroll.Content!.Owner;

        Section(content, "Piece setup");
        var title = Widgets.Label(content, "PieceTitle", "", Theme.FontTitle, bold: true);
        title.Wrap = false;
        title.ClipToRect = true;
        title.Sized(height: 36);

        var transpose = Choice(content, "Transpose", "Transposition");
        var tempo = Choice(content, "Tempo", "Tempo");
        var tuning = Choice(content, "Tuning", "Tuning");

        var reverbHead = new SceneObject("ReverbHeading", content);
        reverbHead.AddComponent<LayoutElement>(le => le.PreferredHeight = Theme.ControlHeight);
        reverbHead.Rect.SizeDelta = new Vector2(100, Theme.ControlHeight);
        var rh = Widgets.Label(reverbHead, "Heading", "Reverb", Theme.FontBody, bold: true, color: Theme.TextMuted);
        rh.Wrap = false;
        rh.Rect.Fill(0, 200, 0, 0);
        UIPieceSetup? setup = null;
        var reset = Widgets.Button(reverbHead, "Reset", "Piece's reverb", () => setup?.ParameterReset());
        reset.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(170, Theme.ControlHeight));

        var decay = Templates.SliderWithValue(content, "Decay", "Decay", 0.1f, 10, "{0:0.0} s");
        decay.Sized(height: Theme.ControlHeight);
        var hf = Templates.SliderWithValue(content, "Brightness", "Brightness", 0, 1, "{0:0.00}");
        hf.Sized(height: Theme.ControlHeight);
        var level = Templates.SliderWithValue(content, "Level", "Level", -40, 0, "{0:0} dB");
        level.Sized(height: Theme.ControlHeight);
        foreach (var s in new[] { decay, hf, level }) Outline(s.Owner.Parent!, -6);

        var buttons = new SceneObject("Buttons", card.Owner);
        buttons.Rect.AnchorMin = Vector2.Zero;
        buttons.Rect.AnchorMax = new Vector2(1, 0);
        buttons.Rect.Pivot = new Vector2(0.5f, 0);
        buttons.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, Theme.ControlHeight + 8);
        buttons.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceL);
        var score = Widgets.Button(buttons, "Score", "Score ↗", () => setup?.OpenScoreLink());
        score.Owner.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, Theme.ControlHeight + 8));
        var confirm = Widgets.Button(buttons, "Confirm", "", () => AppControl.Instance?.ApplyPlayerSetup(), Theme.Accent);
        confirm.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(170, Theme.ControlHeight + 8));
        var confirmLabel = confirm.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        confirmLabel.Bold = true;
        confirmLabel.Color = Theme.Background;
        var back = Widgets.Button(buttons, "Back", "Back  (Esc)", () => PlayerKeys.Instance?.Back());
        back.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-170 - Theme.SpaceM, 0), new Vector2(130, Theme.ControlHeight + 8));
        var hint = Widgets.Label(buttons, "Hint", "Arrows choose  ·  Enter confirms", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        hint.Wrap = false;
        hint.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-300 - Theme.SpaceL, 0), new Vector2(260, Theme.ControlHeight));

        setup = panel.AddComponent<UIPieceSetup>(u =>
        {
            u.Transpose = transpose;
            u.Tempo = tempo;
            u.Tuning = tuning;
            u.ReverbDecay = decay;
            u.ReverbHF = hf;
            u.ReverbVolume = level;
            u.ButtonLabel = confirmLabel;
            u.ButtonScore = score.Owner;
            u.PieceTitle = title;
        });
        return setup;
    }

    /// <summary>A choice: a radio group with its heading, and the outline that marks it as the keyboard's.</summary>
    private static UIRadioGroup Choice(SceneObject parent, string name, string heading)
    {
        var group = Templates.RadioGroup(parent, name, heading, Cell);
        // Before the buttons, out of the grid: the group counts it with its heading.
        Outline(group.Owner, -6);
        return group;
    }

    private static void Outline(SceneObject o, float inset)
    {
        var cursor = Widgets.Image(o, "Cursor", Color.Transparent, Theme.Radius);
        cursor.Border = Theme.AccentMuted;
        cursor.BorderWidth = 2;
        cursor.Rect.Fill(inset, inset, inset, inset);
        cursor.Owner.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
        cursor.Owner.SetActive(false);
    }

    private static void Section(SceneObject parent, string text)
    {
        var l = Widgets.Label(parent, "Section", text.ToUpperInvariant(), Theme.FontSmall, bold: true, color: Theme.TextMuted);
        l.Wrap = false;
        l.Sized(height: 18);
    }
}
