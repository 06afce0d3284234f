using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;

namespace PracticePlayer.App.Bindings;

/// <summary>Registers an int property for a radio group's key; it neither reads nor writes the value.</summary>
public sealed class BPropBinding_Radio : Component
{
    public string PropKey = "";

    internal BProp<int>? _bp;
    internal ToggleGroup? _tgroup;
    private readonly BProp<int>.TargetSet _receiver;

    public BPropBinding_Radio() => _receiver = _bpcb;

    protected override void OnFirstFrame()
    {
        _tgroup = GetComponent<ToggleGroup>();
        _bp = BProp<int>.Use(PropKey, _receiver);
    }

    // Its own receiver, so that disconnecting it by identity never takes another radio's.
    private void _bpcb(BProp<int> bp) { }

    protected override void OnDestroyed() => _bp?.DisconnectReceiver(_receiver);
}
