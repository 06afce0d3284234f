namespace PracticePlayer.App.RemoteConfig;

/// <summary>A component whose fields a <see cref="RemoteConfigLink"/> fills; told after every update.</summary>
public interface IRemoteConfigDatasource
{
    void PropertiesHaveChanged(RemoteConfigAccess rca);
}
