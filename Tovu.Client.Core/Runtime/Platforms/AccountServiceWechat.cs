using GameHost;
using Tovu.Client.Platforms;

namespace Tovu.Client.Core;

/// <summary>WeChat login through the native side; the result comes back through <see cref="OnLoginSucc"/>.</summary>
public class AccountServiceWechat : Component
{
    /// <summary>The native class behind WeChat login and payment.</summary>
    public const string WechatToolClass = "com.tovu.PlatformToolWechat";

    private Action<string, string, string>? _callback;

    /// <summary>Stores <paramref name="callback"/> for the result and starts the login.</summary>
    public void LoginWechat(Action<string, string, string> callback)
    {
        _callback = callback;
        loginWechat();
    }

    /// <summary>Calls the native login; returns true.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The native side's own method name.")]
    public bool loginWechat()
    {
        Host.Native.CallStatic(WechatToolClass, "loginWechat");
        return true;
    }

    /// <summary>Called by native code with "field1|field2|field3".</summary>
    public void OnLoginSucc(string args)
    {
        EngineConsole.Log("[Wechat] Login succ: " + args);
        var callback = _callback;
        if (callback == null)
        {
            return;
        }

        var fields = NativeResult.Fields("[Wechat] Login", args, 3);
        callback(fields[0], fields[1], fields[2]);
    }
}
