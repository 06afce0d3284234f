/*
 * Hands the field's text to a single registered callback, from which the catalogue list takes its
 * search words, and shows the clear button only while there is text.
 */
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.UI.Catalogue;

/// <summary>The catalogue's search field: reports every change of its text, and has a button that empties it.</summary>
public class UITextFilter : Component
{
    public delegate void TextFilterCallback(string text);

    public SceneObject? clearButton;
    public InputField? tmpIn;
    internal TextFilterCallback? _cb;

    protected override void OnFirstFrame()
    {
        tmpIn ??= GetComponent<InputField>();
        clearButton?.SetActive(false);
    }

    /// <summary>
    /// Holds one callback: a second registration replaces the first.
    /// </summary>
    public void RegisterCallback(TextFilterCallback cb) => _cb = cb;

    public void onChange()
    {
        tmpIn ??= GetComponent<InputField>();
        // Without an input field the text counts as empty, which the list takes as no search.
        var text = tmpIn?.Text ?? "";
        clearButton?.SetActive(text != "");
        _cb?.Invoke(text);
    }

    public void clear()
    {
        tmpIn ??= GetComponent<InputField>();
        // Only sets the text; the button and callback are handled in onChange.
        if (tmpIn is not null) tmpIn.Text = "";
    }
}
