namespace PracticePlayer.App.Messages;

/// <summary>One button of a queued dialog: its label's localization key and what pressing it does.</summary>
public sealed class DialogAction
{
    public delegate void Callback();

    public string key;
    public Callback? onClick;
    public bool hasBeenClicked;

    public DialogAction(string localeKey, Callback? fn)
    {
        key = localeKey;
        onClick = fn;
    }

    public void execute()
    {
        hasBeenClicked = true;
        onClick?.Invoke();
    }
}
