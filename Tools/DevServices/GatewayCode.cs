namespace Tovu.Tools.DevServices;

/// <summary>The "code" values of the dev gateway's answers.</summary>
public static class GatewayCode
{
    /// <summary>The configuration follows.</summary>
    public const int Ok = 0;

    /// <summary>The body or its parameters could not be read.</summary>
    public const int BadRequest = 1001;

    /// <summary>The sign does not match the parameters.</summary>
    public const int BadSign = 1002;

    /// <summary>The time stamp is too far from the server clock.</summary>
    public const int StaleTime = 1003;
}
