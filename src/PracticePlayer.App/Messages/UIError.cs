using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Messages;

/// <summary>The error screen's text: lines collected before the app moves to the error state, shown each time the screen is.</summary>
public sealed class UIError : Component
{
    internal static UIError? _instance;
    public static UIError? Instance => _instance;

    public Label? textObject;
    internal readonly List<string> _errors = new();

    protected override void OnCreated()
    {
        _instance = this;
        Owner.SetActive(false);
    }

    protected override void OnShown()
    {
        if (textObject is not null) textObject.Text = string.Join("\n", _errors);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    public static void Clear() => _instance?._errors.Clear();

    public static void AddString(string text) => _instance?._errors.Add(text);
}
