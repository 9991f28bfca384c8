namespace Tovu.Tools.DevServices;

/// <summary>The profile the gateway answers with now; switchable while the server runs.</summary>
public sealed class GatewayProfileSwitch(EGatewayProfile initial)
{
    private volatile EGatewayProfile _current = initial;

    /// <summary>The current profile.</summary>
    public EGatewayProfile Current
    {
        get => _current;
        set => _current = value;
    }
}
