using PracticePlayer.Platform.Json;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Net;
using PracticePlayer.App.UI.Catalogue;
using PracticePlayer.App.UI.Controls;
using PracticePlayer.Testing;

namespace PracticePlayer.App.Tests.UI.Catalogue;

/// <summary>The app's scene with its catalogue screen on a headless host, given a catalogue reply of the test's choosing.</summary>
internal sealed class CatalogueHost : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly UIHarness UI;
    private readonly System.Net.Sockets.TcpListener _hole = new(System.Net.IPAddress.Loopback, 0);

    /// <summary>Four pieces over four filter keys, with the shapes the list must cope with.</summary>
    public const string Fixture = """
        {
          "pieces": [
            { "id": "minuet", "title": "Minuet in G", "part": "Piano", "composer": "Bach", "collection": "Notebook", "number": 12,
              "instrument": ["piano", "keyboard"], "level": "easy" },
            { "id": "ode", "title": "Ode to Joy", "part": "Violin", "composer": "Beethoven", "collection": "Notebook", "number": 0,
              "instrument": "violin", "level": "easy" },
            { "id": "prelude", "title": "Prelude", "part": "Cello", "composer": "Bach", "collection": "Suites", "number": "x",
              "instrument": "cello", "level": "hard" },
            { "id": "canon", "title": "Canon", "instrument": "violin" }
          ],
          "filters": {
            "instrument": ["piano", "keyboard", "violin", "cello"],
            "level": ["easy", "hard"],
            "composer": ["Bach", "Beethoven"],
            "collection": ["Notebook", "Suites"]
          }
        }
        """;

    public CatalogueHost(int width = 1280, int height = 800, Action? beforeBuild = null)
    {
        Host = new HeadlessHost();
        UI = new UIHarness(Host.Engine, (f, s) => Host.Step(f, s), width, height);
        // A server that takes connections and never answers: no request fails at a moment of its own choosing.
        _hole.Start();
        NetRequest.SetServer($"http://127.0.0.1:{((System.Net.IPEndPoint)_hole.LocalEndpoint).Port}/api-v3/");
        beforeBuild?.Invoke();
        Host.BuildApp();
        // The account manager's start (a student, one second in) asks for the list; no server answers here.
        Host.Advance(1.5);
    }

    public UIPieceList List => UIPieceList.instance!;

    public SceneObject Content => List._content!;

    /// <summary>Hands a reply to the list as the API client would, and lets the groups report their "All".</summary>
    public void Reply(string json)
    {
        List._onReply(JSONNode.Parse(json), null);
        Host.Step(3);
    }

    /// <summary>The pieces the list stands for now (the filtered list), in order.</summary>
    public string[] ItemIds => List.FilteredIds().ToArray();

    /// <summary>The pieces whose rows are shown, top to bottom.</summary>
    public string[] ActiveIds => List.VisibleRows().Select(r => r.item.Owner.Name).ToArray();

    /// <summary>The row that shows a piece; only rows in view exist.</summary>
    public UIPiece Item(string id) => List.VisibleRows().First(r => r.item.Owner.Name == id).item;

    public UIRadioGroup Group(string key) => List.uiFilter!.GetGroups().Single(g => g.key == key).radiogroup;

    public Toggle Button(string key, int index) => Group(key).Owner.Children[Group(key)._first + index].GetComponent<Toggle>()!;

    /// <summary>Chooses a group's button as a click would (0 is "All").</summary>
    public void Choose(string key, int index)
    {
        Button(key, index).IsOn = true;
        Host.Step();
    }

    public bool[] Enabled(string key) =>
        Enumerable.Range(0, Group(key).ct).Select(i => Button(key, i).Interactable).ToArray();

    public void Dispose()
    {
        UI.Dispose();
        Host.Dispose();
        _hole.Stop();
    }
}
