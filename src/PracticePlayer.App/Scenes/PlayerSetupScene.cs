/*
 * Builds the setup panel's object tree in code and ends by handing its controls to a UIPieceSetup
 * component, which it returns. The card has two parts: a scrolling column with the title, notice,
 * choices and reverb sliders, and a button bar pinned to the card's bottom edge outside the
 * scroll. Controls have to exist before the component can receive them, yet two buttons call that
 * component, so their handlers capture a variable that is filled in last. Confirm and Back go to
 * AppControl and PlayerKeys instead, looked up at the moment of the click. The outlines made here
 * start hidden.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;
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
    /// <summary>
    /// Width and height are upper limits given to UIFitInside together with a margin, so the card
    /// may end up smaller than this.
    /// </summary>
    public const float CardWidth = 980;
    public const float CardHeight = 680;
    private static readonly Vector2 Cell = new(158, Theme.ControlHeight);
    /// <summary>A tempo shows its BPM and percentage on a second line.</summary>
    private static readonly Vector2 TempoCell = new(158, 52);
    private const float SliderCaptionWidth = 150;

    public static UIPieceSetup Build(SceneObject panel)
    {
        panel.AddComponent<Canvas>();
        // Dims the player and keeps the pointer off it while the setup is open.
        panel.AddComponent<Image>(i => { i.Color = Theme.Overlay; i.RaycastTarget = true; });

        var card = Widgets.Panel(panel, "Card", Theme.Surface, Theme.RadiusLarge);
        card.Border = Theme.ControlBorder;
        card.Owner.AddComponent<UIFitInside>(f => { f.MaxWidth = CardWidth; f.MaxHeight = CardHeight; f.Margin = Theme.SpaceL; });

        var scroll = Widgets.ScrollView(card.Owner, "Scroll", spacing: Theme.SpaceM, padding: new Padding(Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceL, Theme.SpaceL));
        // The last inset keeps 72 free at the bottom for the button bar, which is ControlHeight +
        // 8 tall and sits SpaceL above the card's edge. If the bar grows, this has to grow too, or
        // the scrolled content runs under the buttons.
        scroll.Owner.Rect.Fill(0, 0, 0, 72);
        scroll.GetComponent<Image>()!.Color = Color.Transparent;
        var content = scroll.Content!.Owner;

        Section(content, "setup.title");
        var title = Widgets.Label(content, "PieceTitle", "", Theme.FontTitle, bold: true);
        title.Wrap = false;
        title.ClipToRect = true;
        title.Sized(height: 36);
        title.Ellipsis = true;
        var notice = Widgets.Label(content, "Notice", "", Theme.FontBody, color: Theme.Warning);
        notice.Markup = false;
        notice.Sized(height: 44);
        // Inactive from the start, so the notice does not show until something activates it;
        // UIPieceSetup receives it below.
        notice.Owner.SetActive(false);

        var transpose = Choice(content, "Transpose", "ui.transpose", Cell);
        var tempo = Choice(content, "Tempo", "ui.tempo", TempoCell);
        var tuning = Choice(content, "Tuning", "ui.tuning", Cell);

        var reverbHead = new SceneObject("ReverbHeading", content);
        reverbHead.AddComponent<LayoutElement>(le => le.PreferredHeight = Theme.ControlHeight);
        reverbHead.Rect.SizeDelta = new Vector2(100, Theme.ControlHeight);
        var rh = Widgets.Label(reverbHead, "Heading", "", Theme.FontBody, bold: true, color: Theme.TextMuted);
        rh.Wrap = false;
        // Leaves 200 free on the right for the reset button, which is 190 wide, so heading and
        // button stay 10 apart.
        rh.Rect.Fill(0, 200, 0, 0);
        LocalizedLabels.Follow(rh, "ui.reverb");
        // Declared before the buttons because their lambdas capture the variable, not its present
        // value. The component is assigned at the end of Build; a click before that would find
        // null and do nothing.
        UIPieceSetup? setup = null;
        var reset = Widgets.Button(reverbHead, "Reset", "", () => setup?.ParameterReset());
        reset.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(190, Theme.ControlHeight));
        LocalizedLabels.Follow(Caption(reset), "setup.reverb-reset");

        var decay = Templates.SliderWithValue(content, "Decay", "", 0.1f, 10, "{0:0.0} s");
        decay.Sized(height: Theme.ControlHeight);
        var hf = Templates.SliderWithValue(content, "Brightness", "", 0, 1, "{0:0.00}");
        hf.Sized(height: Theme.ControlHeight);
        var level = Templates.SliderWithValue(content, "Level", "", -40, 0, "{0:0} dB");
        level.Sized(height: Theme.ControlHeight);
        // The three sliders share one treatment. The template puts each slider in a row of its
        // own, so the outline goes round slider.Owner.Parent, not round the slider.
        foreach (var (slider, key) in new[] { (decay, "ui.reverb-decay"), (hf, "ui.reverb-hf"), (level, "setup.reverb-level") })
        {
            Outline(slider.Owner.Parent!, -6);
            // The caption is found by its object name. If the row has no child of that name, the
            // translation and the fixed width are skipped, while the slider below is still inset.
            if (slider.Owner.Parent!.Find("Caption")?.GetComponent<Label>() is { } cap)
            {
                LocalizedLabels.Follow(cap, key);
                cap.Rect.SizeDelta = cap.Rect.SizeDelta with { X = SliderCaptionWidth };
            }
            // Starts the slider at 150 + 6 = 156, just past the caption. The fixed caption width
            // makes the three sliders begin at the same x whatever the length of the translated
            // text.
            slider.Rect.Fill(SliderCaptionWidth + 6, 0, 0, 0);
        }

        var buttons = new SceneObject("Buttons", card.Owner);
        buttons.Rect.AnchorMin = Vector2.Zero;
        buttons.Rect.AnchorMax = new Vector2(1, 0);
        buttons.Rect.Pivot = new Vector2(0.5f, 0);
        // The anchors stretch the bar across the card, so the negative width is subtracted: card
        // width minus SpaceXL on either side.
        buttons.Rect.SizeDelta = new Vector2(-2 * Theme.SpaceXL, Theme.ControlHeight + 8);
        buttons.Rect.AnchoredPosition = new Vector2(0, Theme.SpaceL);
        var score = Widgets.Button(buttons, "Score", "", () => setup?.OpenScoreLink());
        // A function instead of a key, because the text is a translated word joined to a fixed
        // suffix.
        LocalizedLabels.Follow(Caption(score), () => Localization.StringForKey("ui.score") + " ↗");
        score.Owner.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, Theme.ControlHeight + 8));
        var confirm = Widgets.Button(buttons, "Confirm", "", () => AppControl.Instance?.ApplyPlayerSetup(), Theme.Accent);
        confirm.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(170, Theme.ControlHeight + 8));
        var confirmLabel = confirm.Owner.GetComponentInChildren<Label>(includeInactive: true)!;
        confirmLabel.Bold = true;
        confirmLabel.Color = Theme.Background;
        var back = Widgets.Button(buttons, "Back", "", () => PlayerKeys.Instance?.Back());
        LocalizedLabels.Follow(Caption(back), () => Localization.StringForKey("setup.back") + "  (Esc)");
        // Back's right edge is moved left by Confirm's width of 170 plus SpaceM. A change to
        // Confirm's width has to be repeated here and in the hint's offset.
        back.Owner.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-170 - Theme.SpaceM, 0), new Vector2(130, Theme.ControlHeight + 8));
        var hint = Widgets.Label(buttons, "Hint", "", Theme.FontSmall, align: TextAlign.Right, color: Theme.TextMuted);
        LocalizedLabels.Follow(hint, "setup.keys-hint");
        hint.Wrap = false;
        // 300 is the width of both buttons, 170 + 130. Back ends at 300 + SpaceM from the right
        // and the hint starts at 300 + SpaceL, which leaves SpaceL - SpaceM between them.
        hint.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-300 - Theme.SpaceL, 0), new Vector2(260, Theme.ControlHeight));

        // Added last, since it takes references to the controls built above. The assignment also
        // brings the Reset and Score handlers to life.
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
            u.Notice = notice;
        });
        return setup;
    }

    /// <summary>
    /// A choice: its heading on a line of its own, then the radio group's grid, which so never puts
    /// a button beside or under the heading; the outline that marks it as the keyboard's goes round both.
    /// </summary>
    private static UIRadioGroup Choice(SceneObject parent, string name, string headingKey, Vector2 cell)
    {
        // The size fitter lets the column follow the height of its content, so the outline
        // stretched over it encloses the heading and however many rows of buttons the group has.
        var column = Widgets.Column(parent, name + "Choice", spacing: Theme.SpaceXS);
        column.Owner.AddComponent<SizeFitter>();
        var heading = Widgets.Label(column.Owner, "Heading", "", Theme.FontBody, bold: true, color: Theme.TextMuted);
        heading.Wrap = false;
        heading.Sized(height: 22);
        LocalizedLabels.Follow(heading, headingKey);
        var group = Templates.RadioGroup(column.Owner, name, null, cell);
        Outline(column.Owner, -6);
        return group;
    }

    /// <summary>
    /// Searches inactive objects as well, so the label is found even while the button is hidden. A
    /// button without a label would give null here despite the "!".
    /// </summary>
    private static Label Caption(Button b) => b.Owner.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>
    /// Adds a hidden frame with a transparent fill, so what shows is its border. A negative inset
    /// pushes it outside the object: -6 draws it 6 beyond each edge. IgnoreLayout matters because
    /// the parent may be a column or row, which would otherwise give the frame a place among the
    /// controls.
    /// </summary>
    private static void Outline(SceneObject o, float inset)
    {
        var cursor = Widgets.Image(o, "Cursor", Color.Transparent, Theme.Radius);
        cursor.Border = Theme.AccentMuted;
        cursor.BorderWidth = 2;
        cursor.Rect.Fill(inset, inset, inset, inset);
        cursor.Owner.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
        cursor.Owner.SetActive(false);
    }

    /// <summary>
    /// Upper-cases the translated text with the invariant culture, so the machine's regional
    /// settings do not change the result: "title" gives "TITLE" even under Turkish settings, where
    /// the i would otherwise become a dotted capital.
    /// </summary>
    private static void Section(SceneObject parent, string key)
    {
        var l = Widgets.Label(parent, "Section", "", Theme.FontSmall, bold: true, color: Theme.TextMuted);
        l.Wrap = false;
        l.Sized(height: 18);
        LocalizedLabels.Follow(l, () => Localization.StringForKey(key).ToUpperInvariant());
    }
}
