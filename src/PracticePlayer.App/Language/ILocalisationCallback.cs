namespace PracticePlayer.App.Language;

/// <summary>Builds the text a localized label shows for its key.</summary>
public interface ILocalisationCallback
{
    string LocalizeKey(string k);
}
