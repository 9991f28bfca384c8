namespace Tovu.Game;

/// <summary>The device a player plays on, as the game reports it to its servers.</summary>
public record DeviceInfo
{
    /// <summary>Address the device is seen from.</summary>
    public string? Ip { get; init; }

    /// <summary>Stable identifier of the device.</summary>
    public string? DeviceId { get; init; }

    /// <summary>Version of the installed application package.</summary>
    public string? ClientPackageVersion { get; init; }

    /// <summary>Version of the downloaded resources.</summary>
    public string? ClientResourceVersion { get; init; }

    /// <summary>Phone model.</summary>
    public string? PhoneType { get; init; }

    /// <summary>Operating system of the phone.</summary>
    public string? PhoneSystem { get; init; }

    /// <summary>Country the device is in.</summary>
    public string? Country { get; init; }
}
