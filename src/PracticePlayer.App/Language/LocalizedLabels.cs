using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.UI.Controls;

namespace PracticePlayer.App.Language;

/// <summary>Makes labels that were given a localized text follow later language changes.</summary>
public static class LocalizedLabels
{
    /// <summary>The label shows the text of <paramref name="key"/>, now and after every language change.</summary>
    public static void Follow(Label label, string key)
    {
        label.Text = Localization.StringForKey(key);
        var l = label.Owner.GetComponent<LocalizeMe>() ?? label.Owner.AddComponent<LocalizeMe>();
        l.key = key;
    }

    /// <summary>The label shows a text made of several localized pieces, now and after every language change.</summary>
    public static void Follow(Label label, Func<string> compose)
    {
        label.Text = compose();
        var builder = label.Owner.AddComponent<ComposedText>(c => c.Compose = compose);
        label.Owner.AddComponent<LocalizeMe>(l => { l.key = "composed"; l.Delegate = builder.Owner; });
    }

    /// <summary>The label of the button a radio group added last follows <paramref name="key"/>.</summary>
    public static void FollowLast(UIRadioGroup group, string key)
    {
        if (group.Owner.Children.Count == 0) return;
        if (group.Owner.Children[^1].GetComponentInChildren<Label>(includeInactive: true) is { } label) Follow(label, key);
    }

    private sealed class ComposedText : Component, ILocalisationCallback
    {
        public Func<string> Compose = () => "";
        public string LocalizeKey(string k) => Compose();
    }
}
