using PracticePlayer.Platform;
using PracticePlayer.Platform.Scene;

namespace PracticePlayer.App.RemoteConfig;

/// <summary>
/// Connects the components beside it to the remote configuration: on every update their fields
/// named like a key under <see cref="ParameterPrefix"/> take the key's value, then each is told.
/// Components implementing <see cref="IRemoteConfigDatasource"/> must be on the object before the link.
/// </summary>
public sealed class RemoteConfigLink : Component
{
    public string ParameterPrefix = "";

    internal IRemoteConfigDatasource[] _datasources = [];
    private RemoteConfigNotification? _listener;

    protected override void OnCreated()
    {
        _datasources = Owner.GetComponents<IRemoteConfigDatasource>().ToArray();
        if (_datasources.Length == 0)
        {
            Log.Error("missing a component with implementation of IRemoteConfigDatasource on gameobject " + Owner.Name);
            return;
        }
        _listener = RemoteConfigInterface_onNotification;
        RemoteConfigInterface.onNotification.Add(_listener);
        // A link made after the first fetch still gets the values.
        RemoteConfigInterface.NeedUpdate();
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) RemoteConfigInterface.onNotification.Remove(_listener);
    }

    internal void RemoteConfigInterface_onNotification(RemoteConfigAccess? rca)
    {
        if (rca is null) return;
        rca.SetPrefix(ParameterPrefix);
        foreach (var ds in _datasources)
        {
            PropertyAccess.ApplyRemoteConfig(rca, ds, true);
            try { ds.PropertiesHaveChanged(rca); }
            catch (Exception e) { Log.Warning("CFG: " + ds.GetType().Name + " failed to take the new values: " + e.Message); }
        }
        rca.SetPrefix("");
    }
}
