namespace PracticePlayer.Platform.Services;

public enum NetworkReachability
{
    /// <summary>No network at all.</summary>
    None = 0,
    /// <summary>Only a metered (mobile) connection.</summary>
    Carrier = 1,
    /// <summary>A local network (Ethernet or Wi-Fi).</summary>
    Local = 2,
}
