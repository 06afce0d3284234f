using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Language;

namespace PracticePlayer.App.Messages;

/// <summary>
/// The queue of modal messages. Each is shown alone, as a long text or a short centred one, with a row
/// of buttons; any button closes it, and the next one appears one second (real time) later.
/// </summary>
public sealed class UIMessage : Component, IKeyHandler
{
    public delegate void ButtonPressed();

    /// <summary>A message's text: a localization key with arguments, or a final text set by its creator.</summary>
    public sealed class TextItem
    {
        public string? localizedString;
        public string key = "";
        public string[]? args;

        public TextItem() { }

        public TextItem(string locKey, string[]? strargs)
        {
            key = locKey;
            args = strargs;
        }

        public string getLocalized() => localizedString ??= Localization.StringForKey(key, args);
    }

    /// <summary>One queued message: its text, its buttons (none: a single "button.ok") and the area that shows it.</summary>
    public sealed class Item
    {
        public TextItem textItem = new();
        public DialogAction[]? actions;
        public SceneObject? textobject;
    }

    /// <summary>The real-time pause between one message closing and the next appearing.</summary>
    internal const double PauseSeconds = 1;
    /// <summary>How often a shown message looks whether a button was pressed, in real time.</summary>
    internal const double PollSeconds = 0.1;

    public SceneObject? RootPanel;
    public Template? ButtonPrefab;
    public SceneObject? Buttons;
    public SceneObject? LongText;
    public SceneObject? Centered;

    internal static UIMessage? _instance;
    public static UIMessage? Instance => _instance;

    internal readonly List<Item> _items = new();
    internal FrameTask? __next;
    /// <summary>The message on screen, while it waits for a button.</summary>
    internal Item? _current;
    /// <summary>The button Enter presses: the first, unless the arrow keys moved on.</summary>
    internal int _selected;

    // Registered at once, so that messages queued while the scene starts are kept.
    protected override void OnCreated() => _instance = this;

    protected override void OnFirstFrame()
    {
        _instance = this;
        LongText?.SetActive(false);
        Centered?.SetActive(false);
        if (__next is null) Owner.SetActive(false);
    }

    protected override void OnHidden()
    {
        __next = null;
        _current = null;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public static void DisplayLongText(TextItem ti, DialogAction[]? actions) => Queue(ti, actions, i => i.LongText);

    public static void DisplayCentered(TextItem ti, DialogAction[]? actions) => Queue(ti, actions, i => i.Centered);

    private static void Queue(TextItem ti, DialogAction[]? actions, Func<UIMessage, SceneObject?> area)
    {
        var ui = _instance;
        if (ui is null)
        {
            Log.Warning("UIMessage: no dialog panel, the message \"" + ti.key + "\" is dropped");
            return;
        }
        ui.AddItemToQueue(new Item { textItem = ti, actions = actions, textobject = area(ui) });
    }

    public void AddItemToQueue(Item mi)
    {
        _items.Add(mi);
        _run();
    }

    internal void _run()
    {
        if (__next is not null) return; // the running task reaches the new item
        Owner.SetActive(true);
        __next = StartTask(_next(), "_next");
    }

    private IEnumerator<object?> _next()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (_items.Count == 0)
            {
                Owner.SetActive(false);
                yield break;
            }
            var item = _items[0];
            _items.RemoveAt(0);
            var closed = false;
            try
            {
                _show(item, () => closed = true);
                _current = item;
            }
            catch (Exception ex)
            {
                // A broken message is skipped, but not silently.
                Log.Warning("UIMessage: the message \"" + item.textItem.key + "\" could not be shown: " + ex.Message);
                closed = true;
            }
            while (!closed) yield return Wait.RealSeconds(PollSeconds);
            _current = null;
            item.textobject?.SetActive(false);
            RootPanel?.SetActive(false);
            yield return Wait.RealSeconds(PauseSeconds);
        }
    }

    private void _show(Item item, ButtonPressed fn)
    {
        var area = item.textobject ?? throw new InvalidOperationException("no text area");
        area.SetActive(true);
        var label = area.GetComponentInChildren<Label>(includeInactive: true) ?? throw new InvalidOperationException(area.Name + " has no text label");
        label.Text = item.textItem.getLocalized();
        area.GetComponentInChildren<ScrollView>(includeInactive: true)?.ScrollToTop();
        var actions = item.actions ?? [new DialogAction("button.ok", null)];
        _buildButtons(actions, fn);
        _selected = 0;
        RootPanel?.SetActive(true);
        Log.Info("UIMessage: showing \"" + item.textItem.key + "\" with " + actions.Length + (actions.Length == 1 ? " button" : " buttons"));
    }

    internal void _buildButtons(DialogAction[] actions, ButtonPressed fn)
    {
        if (Buttons is null) throw new InvalidOperationException("no button row");
        if (ButtonPrefab is null) throw new InvalidOperationException("no button template");
        foreach (var child in Buttons.Children.ToArray()) Engine.DestroyImmediate(child);
        var pressed = false;
        foreach (var action in actions)
        {
            var o = ButtonPrefab.Instantiate(Buttons);
            o.Name = action.key; // found by path as ".../Buttons/button.ok"
            var label = o.GetComponentInChildren<Label>(includeInactive: true) ?? throw new InvalidOperationException("the button template has no label");
            label.Text = Localization.StringForKey(action.key);
            var button = o.GetComponentInChildren<Button>(includeInactive: true) ?? throw new InvalidOperationException("the button template has no button");
            button.OnClick.Add(() =>
            {
                // One press per message: a second click before it closes does not run a callback again.
                if (pressed) return;
                pressed = true;
                action.execute();
                fn();
            });
        }
    }

    /// <summary>The buttons of the message on screen, in order.</summary>
    internal List<Button> CurrentButtons() =>
        _current is null || Buttons is null ? [] : Buttons.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponentInChildren<Button>(includeInactive: true)).OfType<Button>().ToList();

    /// <summary>
    /// Enter presses the first button (or the one Left and Right moved to), Esc the last (the only one
    /// of a one-button message); Up, Down, the page keys, Home and End scroll a long text.
    /// </summary>
    public bool OnKeyDown(KeyEvent e)
    {
        var buttons = CurrentButtons();
        if (buttons.Count == 0) return false;
        var scroll = _current?.textobject?.GetComponentInChildren<ScrollView>();
        var page = scroll?.Viewport?.Height ?? 0;
        switch (e.Key)
        {
            case Key.Enter: buttons[Math.Clamp(_selected, 0, buttons.Count - 1)].Click(); return true;
            case Key.Left: _selected = Math.Max(0, _selected - 1); Engine.LayoutChanged(); return true;
            case Key.Right: _selected = Math.Min(buttons.Count - 1, _selected + 1); Engine.LayoutChanged(); return true;
            case Key.Escape: buttons[^1].Click(); return true;
            case Key.Down when scroll is not null: scroll.Offset += scroll.WheelStep; return true;
            case Key.Up when scroll is not null: scroll.Offset -= scroll.WheelStep; return true;
            case Key.PageDown when scroll is not null: scroll.Offset += page; return true;
            case Key.PageUp when scroll is not null: scroll.Offset -= page; return true;
            case Key.End when scroll is not null: scroll.Offset = scroll.MaxOffset; return true;
            case Key.Home when scroll is not null: scroll.ScrollToTop(); return true;
            default: return false;
        }
    }
}
