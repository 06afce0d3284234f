using System.Numerics;
using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Services;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Bindings;
using PracticePlayer.App.Messages;

namespace PracticePlayer.App.Scenes;

/// <summary>
/// The gallery's dialogs, error and loading screens, and controls bound to shared properties. The
/// buttons of its section open them; so does a launch link such as practiceplayer://gallery?two-dialogs
/// (also long-text, centered, error, loading, loading-progress), which lets a picture be taken of each.
/// </summary>
public static class GalleryDialogs
{
    public const string LinkPrefix = "practiceplayer://gallery?";

    private const string LongText =
        "<size=22><b>What is new in this version</b></size>\n\n"
        + "Every part of a piece is its own track: switch it off, turn it down or send it to the shared reverb, "
        + "while all of them play together to the sample.\n\n"
        + "<b>Loops.</b> Set a loop-in and a loop-out point on the timeline and the passage repeats until you clear them. "
        + "Rehearsal marks jump straight to the bar you want.\n\n"
        + "<b>Tempo and key.</b> Pick a slower tempo to learn a passage, a transposition that suits your instrument, "
        + "and a tuning from 415 Hz to 442 Hz.\n\n"
        + "Read the <link=\"https://example.org/practiceplayer/guide\"><u>guide to practising with tracks</u></link> "
        + "or write to us through the <link=\"https://example.org/practiceplayer/feedback\"><u>feedback page</u></link>.\n\n"
        + "<b>Keys.</b> Enter presses the first button of a dialog, Esc the last one. A long text like this one scrolls "
        + "with the wheel or by dragging, and its links stay clickable wherever it is scrolled to.\n\n"
        + "Thank you for practising with us. The next message appears one second after this one is closed.";

    /// <summary>Builds the three panels as canvases of their own and the component that opens them from a link.</summary>
    public static void Panels(Engine engine)
    {
        var message = Widgets.Canvas(engine, "CanvasMessage", sortOrder: 40);
        StatusPanels.Message(message);
        var error = Widgets.Canvas(engine, "CanvasError", sortOrder: 30);
        error.SetActive(false);
        StatusPanels.Error(error, () => error.SetActive(false));
        var loader = Widgets.Canvas(engine, "CanvasLoader", sortOrder: 20);
        loader.SetActive(false);
        StatusPanels.Loader(loader);
        // Not on a panel: the dialog panel hides itself between messages, which would stop the demos' tasks.
        new SceneObject("GalleryDemos", null, engine).AddComponent<Demos>(d => { d.Error = error; d.Loader = loader; });
    }

    /// <summary>The gallery's section: buttons that open each face, and controls bound to one key each.</summary>
    public static void Section(SceneObject content, Func<string, Label> sectionTitle)
    {
        sectionTitle("Dialogs and panels");
        var row = Widgets.Row(content, "Dialogs", spacing: Theme.SpaceM);
        row.Sized(height: Theme.ControlHeight);
        foreach (var (name, text, demo) in new (string, string, string)[]
                 {
                     ("LongText", "Long text", "long-text"), ("Centered", "Centred", "centered"),
                     ("TwoDialogs", "Two in a row", "two-dialogs"), ("Loading", "Loading", "loading"), ("Error", "Error", "error"),
                 })
            Widgets.Button(row.Owner, name, text, () => Demos.Instance?.Open(demo)).Sized(width: 108, height: Theme.ControlHeight);

        // Two toggles, an on/off button and two dials bound to two keys: moving one moves its twins.
        sectionTitle("Bound controls");
        var bound = Widgets.Row(content, "Bound", spacing: Theme.SpaceL);
        bound.Sized(height: 3 * Theme.ControlHeight + 2 * Theme.SpaceS);
        var toggles = Widgets.Column(bound.Owner, "Toggles", spacing: Theme.SpaceS);
        toggles.Sized(width: 170, height: 3 * Theme.ControlHeight + 2 * Theme.SpaceS);
        foreach (var n in new[] { "Count-in", "Same key" })
        {
            var t = Widgets.Toggle(toggles.Owner, n, n);
            t.Sized(height: Theme.ControlHeight);
            t.Owner.AddComponent<BPropBinding_Toggle>(b => b.PropKey = "gallery.count-in");
        }
        // An on/off button on the toggles' key: its own face shows the state.
        var onOff = Widgets.Button(toggles.Owner, "OnOff", "");
        onOff.Sized(height: Theme.ControlHeight);
        var on = Widgets.Caption(onOff.Owner, "Count-in is on");
        var off = Widgets.Caption(onOff.Owner, "Count-in is off");
        on.Color = Theme.Accent;
        var binding = onOff.Owner.AddComponent<BPropBinding_ButtonOnOff>(b =>
        {
            b.PropKey = "gallery.count-in";
            b.PropGroup = "gallery";
            b.StateOn = on.Owner;
            b.StateOff = off.Owner;
        });
        onOff.OnClick.Add(binding.Click);
        foreach (var n in new[] { "Level", "Same key" })
            Templates.RadialSliderDb(bound.Owner, n.Replace(" ", ""), n).Owner.AddComponent<BPropBinding_RadialSlider>(b => b.PropKey = "gallery.level");
    }

    /// <summary>Opens a demo by name, from the section's buttons or a launch link.</summary>
    internal sealed class Demos : Component
    {
        public static Demos? Instance { get; private set; }
        public SceneObject? Error;
        public SceneObject? Loader;
        private Action<string>? _link;

        protected override void OnCreated() => Instance = this;

        protected override void OnFirstFrame()
        {
            if (!AppServices.IsSet) return;
            _link = url => { if (url.StartsWith(LinkPrefix, StringComparison.Ordinal)) Open(url[LinkPrefix.Length..]); };
            AppServices.Current.DeepLinkActivated.Add(_link);
            _link(AppServices.Current.LaunchUrl ?? "");
        }

        protected override void OnDestroyed()
        {
            if (_link is not null && AppServices.IsSet) AppServices.Current.DeepLinkActivated.Remove(_link);
            if (Instance == this) Instance = null;
        }

        public void Open(string demo)
        {
            Log.Info("gallery: " + demo);
            switch (demo)
            {
                case "long-text":
                    UIMessage.DisplayLongText(Text("gallery.long-text", LongText),
                        [new DialogAction("button.ok", () => Log.Info("gallery: pressed OK")), new DialogAction("button.cancel", () => Log.Info("gallery: pressed Cancel"))]);
                    break;
                case "centered":
                    UIMessage.DisplayCentered(Text("gallery.centered", "Your account has not been confirmed yet.\nLook for our e-mail and follow its link."), null);
                    break;
                case "two-dialogs":
                    UIMessage.DisplayCentered(Text("gallery.first", "<b>First of two messages.</b>\nPress Enter or OK; the second follows one second later."),
                        [new DialogAction("button.ok", () => Log.Info("gallery: pressed OK on the first"))]);
                    UIMessage.DisplayLongText(Text("gallery.second", LongText),
                        [new DialogAction("button.ok", () => Log.Info("gallery: pressed OK on the second")), new DialogAction("button.cancel", () => Log.Info("gallery: pressed Cancel on the second"))]);
                    break;
                case "error":
                    UIError.Clear();
                    UIError.AddString("The piece could not be loaded.");
                    UIError.AddString("NetRequest: piece/one: the server did not answer within 20 seconds (timeout).");
                    Error?.SetActive(true);
                    break;
                case "loading":
                    Loader?.SetActive(true);
                    StartTask(_loading(), "_loading");
                    break;
                case "loading-progress":
                    Loader?.SetActive(true);
                    StartTask(_holdProgress(0.45f), "_holdProgress");
                    break;
            }
        }

        /// <summary>Frames the held progress stays at least: a window's picture waits for its layout to settle, which on a busy machine takes longer than the seconds.</summary>
        private const int HoldFrames = 120;

        // One picture's worth of a download under way, then the gallery again.
        private IEnumerator<object?> _holdProgress(float progress)
        {
            UILoadingInfo.Display("Loading the tracks", progress);
            var until = Engine.Time.RealTime + 4;
            for (var frames = 0; frames < HoldFrames || Engine.Time.RealTime < until; frames++) yield return null;
            Loader?.SetActive(false);
        }

        private static UIMessage.TextItem Text(string key, string text) => new(key, null) { localizedString = text };

        // The dial appears once there is progress and leaves again at the end.
        private IEnumerator<object?> _loading()
        {
            UILoadingInfo.Display("Please wait", 0);
            yield return Wait.RealSeconds(1.5);
            for (var p = 0.05f; p < 1; p += 0.05f)
            {
                UILoadingInfo.Display("Loading the tracks", p);
                yield return Wait.RealSeconds(0.15);
            }
            UILoadingInfo.Display("Loading the tracks", 1);
            yield return Wait.RealSeconds(0.5);
            Loader?.SetActive(false);
        }
    }
}
