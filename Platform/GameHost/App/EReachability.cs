namespace GameHost;

/// <summary>How the device reaches the internet.</summary>
public enum EReachability
{
    /// <summary>No connection.</summary>
    NotReachable = 0,

    /// <summary>Through the mobile carrier's data network.</summary>
    ViaCarrierNetwork = 1,

    /// <summary>Through a local network (Wi-Fi or cable).</summary>
    ViaLocalNetwork = 2,
}
