using GameHost;
using Tovu.Client.Platforms;

namespace Tovu.Client.Core;

/// <summary>Alipay and WeChat payment through the native side; results come back through the two result entries.</summary>
public class PurchaseServiceThirdPay : Component
{
    /// <summary>The native class behind Alipay.</summary>
    public const string AlipayToolClass = "com.tovu.PlatformToolAlipay";

    private Action<string, string>? _payResultCallback;
    private Action<string>? _wxPayResultCallback;

    /// <summary>Starts an Alipay payment with the order text, then stores the callback for its result.</summary>
    public void StartAliPay(string orderInfo, Action<string, string> payCallback)
    {
        Host.Native.CallStatic(AlipayToolClass, "payAlipay", orderInfo);
        _payResultCallback = payCallback;
    }

    /// <summary>Starts a WeChat payment with the caller's arguments, then stores the callback for its result.</summary>
    public void StartWxPay(string args, Action<string> payCallback)
    {
        Host.Native.CallStatic(AccountServiceWechat.WechatToolClass, "payWxpay", args);
        _wxPayResultCallback = payCallback;
    }

    /// <summary>Called by native code with the Alipay result "field1|field2".</summary>
    public void OnPayResult(string args)
    {
        EngineConsole.Log("[PurchaseServiceThirdPay] OnPayResult: " + args);
        var callback = _payResultCallback;
        if (callback == null)
        {
            return;
        }

        var fields = NativeResult.Fields("[PurchaseServiceThirdPay] OnPayResult", args, 2);
        callback(fields[0], fields[1]);
    }

    /// <summary>Called by native code with the WeChat payment result.</summary>
    public void OnWxPayResult(string args)
    {
        EngineConsole.Log("[PurchaseServiceThirdPay] OnWxPayResult: " + args);
        _wxPayResultCallback?.Invoke(NativeResult.Fields("[PurchaseServiceThirdPay] OnWxPayResult", args, 1)[0]);
    }
}
