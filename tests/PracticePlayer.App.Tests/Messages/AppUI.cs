using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.Messages;

/// <summary>The whole app's scene on a virtual clock with a headless UI, for the dialog, error and loading panels.</summary>
public sealed class AppUI : IDisposable
{
    public const string DialogPath = "CanvasMessage/Dialog";
    public const string ButtonsPath = "CanvasMessage/Dialog/Frame/Buttons";

    public HeadlessHost Host { get; }
    public UIHarness UI { get; }

    public AppUI(string language = "English", int width = 1280, int height = 800)
    {
        Host = new HeadlessHost();
        Host.Services.SystemLanguage = language;
        UI = new UIHarness(Host.Engine, (frames, seconds) => Host.Step(frames, seconds), width, height);
        Host.BuildApp();
        Host.Step(3);
    }

    public double Now => Host.Clock.Seconds;
    public SceneObject Find(string path) => UI.Find(path);
    public bool DialogShown => Host.Engine.Scene.Find(DialogPath) is { ActiveInHierarchy: true };
    public bool AreaShown(string area) => Find("CanvasMessage/Dialog/Frame/" + area).ActiveInHierarchy;
    public Label AreaLabel(string area) => Find("CanvasMessage/Dialog/Frame/" + area).GetComponentInChildren<Label>(includeInactive: true)!;

    public List<string> ButtonLabels() =>
        Find(ButtonsPath).Children.Select(b => b.GetComponentInChildren<Label>()!.Text).ToList();

    /// <summary>The path of a button, which is named after its label's key.</summary>
    public string ButtonPath(string key) => ButtonsPath + "/" + key;

    public SceneObject Button(int i) => Find(ButtonsPath).Children[i];

    /// <summary>Steps until <paramref name="condition"/> holds; returns the virtual time it took.</summary>
    public double StepUntil(Func<bool> condition, double maxSeconds = 5)
    {
        var start = Now;
        Assert.True(Host.StepUntil(condition, maxSeconds), "did not happen within " + maxSeconds + " s");
        return Now - start;
    }

    public void Dispose() => Host.Dispose();
}
