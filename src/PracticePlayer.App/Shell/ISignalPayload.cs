namespace PracticePlayer.App.Shell;

/// <summary>What a signal carries; a panel names itself.</summary>
public interface ISignalPayload
{
    string GetName();
}
