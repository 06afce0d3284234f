using System.Globalization;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.Tasks;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Controls;

/// <summary>
/// A row or grid of radio buttons filled at run time from <see cref="ButtonPrefab"/>. Children that
/// are not buttons (a heading) come first; button k is child <c>_first</c> + k.
/// </summary>
public class UIRadioGroup : Component
{
    public delegate void RadioCallback(int selected);

    /// <summary>One radio button: a toggle and a rich-text label in its tree.</summary>
    public Template? ButtonPrefab;
    /// <summary>Disabled buttons are hidden instead of greyed out.</summary>
    public bool HideDisabled = false;

    internal ToggleGroup? _group;
    internal GridLayout? _grid;
    internal int _first;
    internal RadioCallback? _cb;
    /// <summary>Buttons added since the last clear; the index of the next button.</summary>
    public int ct;

    public void Setup(RadioCallback cb, int columns = 1)
    {
        _init();
        _cb = cb;
        if (_grid is not null && columns > 0) _grid.CellSize = _grid.CellSize with { X = _grid.CellSize.X / columns };
        _clear();
    }

    public void Clear() => _clear();

    public void AddButton(string label)
    {
        if (ButtonPrefab is null) throw new InvalidOperationException($"{Owner.Path}: no ButtonPrefab");
        if (_group is null) _init();
        var button = ButtonPrefab.Instantiate(Owner);
        var text = button.GetComponentInChildren<Label>(includeInactive: true);
        if (text is not null) text.Text = label;
        var toggle = button.GetComponentInChildren<Toggle>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Owner.Path}: the button template has no toggle");
        toggle.Owner.Name = ct.ToString(CultureInfo.InvariantCulture);
        toggle.OnValueChanged.Add(_buttonclick);
        toggle.Group = _group;
        ct += 1;
    }

    public void SetActive(int idx)
    {
        // A hidden group cannot run the task, so the request is dropped.
        if (!IsActiveAndEnabled) return;
        StartTask(_setActive(idx), "_setActive");
    }

    public void SetInactiveAll() => SetActive(-1);

    public void EnableButton(int idx, bool isEnabled)
    {
        var i = idx + _first;
        if (i < 0 || i >= Owner.Children.Count) return;
        var toggle = Owner.Children[i].GetComponentInChildren<Toggle>(includeInactive: true);
        if (toggle is null) return;
        if (HideDisabled) toggle.Owner.SetActive(isEnabled);
        else toggle.Interactable = isEnabled;
    }

    public void EnableAllButtons()
    {
        foreach (var child in Owner.Children.ToArray())
        {
            var toggle = child.GetComponentInChildren<Toggle>(includeInactive: true);
            if (toggle is null) continue;
            if (HideDisabled) toggle.Owner.SetActive(true);
            else toggle.Interactable = true;
        }
    }

    internal void _init()
    {
        _group = Owner.GetComponentInChildren<ToggleGroup>(includeInactive: true);
        _grid = Owner.GetComponentInChildren<GridLayout>(includeInactive: true);
    }

    internal void _clear()
    {
        _first = 0;
        ct = 0;
        foreach (var child in Owner.Children.ToArray())
        {
            var toggle = child.GetComponentInChildren<Toggle>(includeInactive: true);
            if (toggle is null)
            {
                _first += 1;
                continue;
            }
            toggle.OnValueChanged.Clear();
            // At once, so that buttons added right after are counted from the right place.
            Engine.DestroyImmediate(child);
        }
    }

    internal void _buttonclick(bool on)
    {
        if (!on || _group is null) return;
        var active = _group.ActiveToggles().FirstOrDefault();
        if (active is null) return;
        if (!int.TryParse(active.Owner.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var idx)) return;
        _cb?.Invoke(idx);
    }

    private IEnumerator<object?> _setActive(int idx)
    {
        yield return Wait.EndOfFrame; // buttons added in this frame exist by now
        if (idx >= 0)
        {
            var i = idx + _first;
            if (i < Owner.Children.Count && Owner.Children[i].GetComponentInChildren<Toggle>(includeInactive: true) is { } t)
                t.IsOn = true;
            yield break;
        }
        yield return Wait.Seconds(0.1);
        if (_group is null) yield break;
        foreach (var t in _group.ActiveToggles().ToList()) t.IsOn = false;
    }
}
