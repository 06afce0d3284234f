using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Language;

/// <summary>
/// Gives the label on its object the localized text of its key (from the editor, from
/// <see cref="setkey"/>, or the label's own design-time text), again on every language change.
/// </summary>
public sealed class LocalizeMe : Component, ILocalisationCallback
{
    /// <summary>An object whose <see cref="ILocalisationCallback"/> builds the text; none means this component.</summary>
    public SceneObject? Delegate;

    /// <summary>Localize each time the object is shown rather than once before the first frame.</summary>
    public bool TriggerOnEnable;

    /// <summary>The key; none (or empty) takes the label's text at the first localization.</summary>
    public string? key;

    private Localization.LocalizeNotification? _listener;

    protected override void OnCreated()
    {
        _listener = Localization_OnNotification;
        Localization.onNotification.Add(_listener);
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) Localization.onNotification.Remove(_listener);
    }

    protected override void OnFirstFrame()
    {
        if (!TriggerOnEnable) Localize();
    }

    protected override void OnShown()
    {
        if (TriggerOnEnable) Localize();
    }

    public void Localize()
    {
        var builder = Delegate?.GetComponent<ILocalisationCallback>() ?? this;
        var label = GetComponent<Label>();
        if (label is null) return;
        if (string.IsNullOrEmpty(key)) key = label.Text.Trim();
        label.Text = builder.LocalizeKey(key);
    }

    public void setkey(string k)
    {
        if (string.IsNullOrEmpty(key)) key = k;
    }

    public string LocalizeKey(string k) => Localization.StringForKey(k, null);

    internal void Localization_OnNotification(string language) => Localize();
}
