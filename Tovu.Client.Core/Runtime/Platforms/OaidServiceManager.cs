using GameHost;

namespace Tovu.Client.Core;

/// <summary>The open anonymous device identifier of Android devices, read synchronously or through a native result.</summary>
public class OaidServiceManager : Component
{
    /// <summary>The advertising-identifier activity in the engine player's Java package.</summary>
    public const string OaidActivityClass = "com.tovu.gamehost.OaidActivity";

    private Action<string>? _callback;

    /// <summary>The identifier as the native side answers it now.</summary>
    public string? GetOaidSync()
    {
        return Host.Native.CallStatic<string>(OaidActivityClass, "getOaidSync");
    }

    /// <summary>Stores <paramref name="callback"/> and asks for the identifier; it comes back through <see cref="OnOaidResult"/>.</summary>
    public void GetOaidAsync(Action<string> callback)
    {
        _callback = callback;
        Host.Native.CallStatic(OaidActivityClass, "getOaidAsync");
    }

    /// <summary>Called by native code with the identifier.</summary>
    public void OnOaidResult(string args)
    {
        EngineConsole.Log("[Oaid] OnOaidResult: " + args);
        _callback?.Invoke(args);
    }
}
