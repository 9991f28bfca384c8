using System.Security.Cryptography;
using GameHost;
using Tovu.Client.Core.Tests.Support;
using Tovu.Client.Platforms;

namespace Tovu.Client.Core.Tests.Platforms;

[Collection(nameof(EngineCollection))]
public sealed class PlatformBridgeTests : IDisposable
{
    /// <summary>
    /// Feeds both the native answers and the expected digest, so the sign code is right when it is
    /// the SHA-1 of exactly these bytes.
    /// </summary>
    private static readonly byte[] _certificate = [0x30, 0x82, 0x01, 0x0a, 0x02, 0x03];
    private readonly EngineHarness _harness;
    private readonly List<string> _calls = new();

    public PlatformBridgeTests()
    {
        _harness = EngineHarness.Start(options =>
        {
            options.PackageId = "com.tovu.sample";
            options.NativeAnswers = new Dictionary<string, string>
            {
                ["com.tovu.PlatformTool.getSystemLanguage"] = "zh-CN",
                ["com.tovu.PlatformTool.getSystemCountryCode"] = "CN",
                ["com.tovu.PlatformTool.getSimCountryCode"] = "HK",
                ["com.tovu.PlatformTool.getCountryName"] = "China",
                ["com.tovu.gamehost.OaidActivity.getOaidSync"] = "oaid-sync",
            };
        });
    }

    public void Dispose()
    {
        _harness.Dispose();
        // The configuration is static and would outlive the harness. Deleting the key here, and
        // not in the test that sets it, also covers a test that fails halfway.
        ProjectConfig.DeleteConfig("region");
    }

    [Theory]
    [InlineData("share|ok|1", "share", "ok|1")]
    [InlineData("share", "share", "")]
    [InlineData("share|", "share", "")]
    [InlineData("|payload", "", "payload")]
    public void Dispatcher_splits_at_the_first_bar(string message, string name, string payload)
    {
        var dispatcher = PlatformMessageDispatcher.Instance!;
        dispatcher.AddListener(name, p => _calls.Add(name + "=" + p));

        dispatcher.OnMessage(message);

        Assert.Equal([name + "=" + payload], _calls);
    }

    [Fact]
    public void Dispatcher_keeps_one_callback_per_name_and_drops_unknown_names()
    {
        var dispatcher = PlatformMessageDispatcher.Instance!;
        dispatcher.AddListener("share", p => _calls.Add("first"));
        dispatcher.AddListener("share", p => _calls.Add("second"));
        dispatcher.OnMessage("share|x");
        dispatcher.OnMessage("unknown|x");

        dispatcher.RemoveListener("share", _ => { });
        dispatcher.OnMessage("share|x");

        Assert.Equal(["second"], _calls);
    }

    [Fact]
    public void Native_message_reaches_the_dispatcher_on_the_root_object()
    {
        PlatformMessageDispatcher.Instance!.AddListener("push", p => _calls.Add(p));

        _harness.Host.SendNativeMessage("[Tovu.Client]", "OnMessage", "push|hello|world");
        _harness.Frame();

        Assert.Equal(["hello|world"], _calls);
    }

    [Fact]
    public void Device_facts_come_through_the_native_layer()
    {
        Assert.Equal("zh-CN", Platform.GetSystemLanguage());
        Assert.Equal("CN", Platform.GetCountryCode());
        Assert.Equal("HK", Platform.GetSimCountryCode());
        Assert.Equal("China", Platform.GetCountryName());
        Assert.Equal("test-device", Platform.GetDeviceId());
        Assert.Equal("Linux", Platform.GetOs());
        Platform.JumpToSetting();

        Assert.Contains("com.tovu.PlatformTool.JumpToSetting()", _harness.Native.Calls);
    }

    [Fact]
    public void Configured_region_wins_without_a_native_call()
    {
        ProjectConfig.SetConfig("region", "JP");

        Assert.Equal("JP", Platform.GetCountryCode());
        Assert.DoesNotContain(_harness.Native.Calls, c => c.Contains("getSystemCountryCode"));

        ProjectConfig.SetConfig("region", string.Empty);
        Assert.Equal("CN", Platform.GetCountryCode());
    }

    [Theory]
    [InlineData("iPhone OS 17", "iOS")]
    [InlineData("iPad running Mac Catalyst", "iOS")]
    [InlineData("Android OS 13 / API-33", "Android")]
    [InlineData("Microsoft Windows 10.0.19045", "Windows")]
    [InlineData("Mac OS X 14.1", "Mac")]
    [InlineData("Linux 6.1.0-18-amd64", "Linux")]
    [InlineData("android", "Unknown")]
    [InlineData("", "Unknown")]
    public void OS_name_follows_the_description(string description, string os)
    {
        Assert.Equal(os, Platform.GetOs(description));
    }

    [Fact]
    public void Fixed_answers_and_digests()
    {
        Assert.True(Platform.IsWechatInstalled());
        Assert.Equal(0, Platform.GetIDFAAuthorizationStatus());
        Assert.Equal("null", Platform.GetIDFA());
        Platform.RequireIDFA();
        Platform.JumpToIDFASetting();
        Assert.Equal(SHA1.HashData("abc"u8), Platform.SHA_1("abc"u8.ToArray()));
        Assert.Equal(32, Platform.SHA_256([1]).Length);
    }

    [Theory]
    [InlineData(33, false, "getSigningCertificateHistory")]
    [InlineData(33, true, "getApkContentsSigners")]
    [InlineData(27, false, null)]
    public void Sign_code_is_the_upper_hex_SHA1_of_the_first_certificate(int sdkInt, bool multipleSigners, string? listMethod)
    {
        AnswerSigningChain(sdkInt, multipleSigners, listMethod, 1);

        var code = Platform.GetSignCode();

        Assert.Equal(Convert.ToHexString(SHA1.HashData(_certificate)), code);
        Assert.Equal(40, code!.Length);
        Assert.Contains(_harness.Console, m => m.Text == "getSignCode SDK_INT " + sdkInt);
        var expectedFlag = sdkInt > 27 ? 0x08000000 : 0x40;
        Assert.Contains($"android.content.pm.PackageManager.getPackageInfo(com.tovu.sample, {expectedFlag})", _harness.Native.Calls);
    }

    [Fact]
    public void Desktop_answers_from_the_locale_and_a_certificate_setting()
    {
        var answers = new Dictionary<string, string> { ["com.tovu.PlatformTool.getSimCountryCode"] = "HK" };
        DesktopNativeAnswers.AddLocaleDefaults(answers, new System.Globalization.CultureInfo("zh-Hant-TW"));
        DesktopNativeAnswers.AddSigningCertificate(answers, _certificate);
        using var harness = EngineHarness.Start(options => options.NativeAnswers = answers);

        Assert.Equal("zh-Hant-TW", Platform.GetSystemLanguage());
        Assert.Equal("TW", Platform.GetCountryCode());
        Assert.Equal("HK", Platform.GetSimCountryCode());
        Assert.Equal(Convert.ToHexString(SHA1.HashData(_certificate)), Platform.GetSignCode());
        Assert.DoesNotContain(harness.Console, m => m.Kind == ELogKind.Warning);
    }

    [Fact]
    public void Sign_code_is_null_without_certificates()
    {
        AnswerSigningChain(33, false, "getSigningCertificateHistory", 0);

        Assert.Null(Platform.GetSignCode());
    }

    [Fact]
    public void WeChat_login_round_trips_through_the_native_message_entry()
    {
        var account = new SceneObject("AccountService").Add<Tovu.Client.Core.AccountServiceWechat>();
        _harness.Native.SetReply("com.tovu.PlatformToolWechat", "loginWechat", new NativeReply("AccountService", "OnLoginSucc", "code|state|lang"));
        string? result = null;

        account.LoginWechat((a, b, c) => result = a + "," + b + "," + c);
        Assert.Null(result);
        _harness.Frame();

        Assert.Equal("code,state,lang", result);
        Assert.Contains(_harness.Console, m => m.Text == "[Wechat] Login succ: code|state|lang");
    }

    [Fact]
    public void Result_with_too_few_fields_delivers_what_is_there_and_logs()
    {
        var account = new SceneObject("AccountService").Add<Tovu.Client.Core.AccountServiceWechat>();
        string? result = null;
        account.LoginWechat((a, b, c) => result = a + "," + b + "," + c);

        account.OnLoginSucc("code");

        Assert.Equal("code,,", result);
        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Error && m.Text.Contains("1 of 3 fields"));
    }

    [Fact]
    public void Result_without_stored_callback_is_only_logged()
    {
        var purchase = new SceneObject("Purchase").Add<Tovu.Client.Core.PurchaseServiceThirdPay>();

        purchase.OnPayResult("a|b");

        Assert.Contains(_harness.Console, m => m.Text == "[PurchaseServiceThirdPay] OnPayResult: a|b");
        Assert.DoesNotContain(_harness.Console, m => m.Kind == ELogKind.Error);
    }

    [Fact]
    public void Payments_pass_their_arguments_and_keep_their_callbacks()
    {
        var purchase = new SceneObject("Purchase").Add<Tovu.Client.Core.PurchaseServiceThirdPay>();
        _harness.Native.SetReply("com.tovu.PlatformToolAlipay", "payAlipay", new NativeReply("Purchase", "OnPayResult", "9000|paid"));
        _harness.Native.SetReply("com.tovu.PlatformToolWechat", "payWxpay", new NativeReply("Purchase", "OnWxPayResult", "0|extra"));

        purchase.StartAliPay("order=1&sign=x", (a, b) => _calls.Add("ali " + a + " " + b));
        purchase.StartWxPay("{\"prepay\":1}", a => _calls.Add("wx " + a));
        _harness.Frame();
        purchase.OnPayResult("4000|again");

        Assert.Equal(["ali 9000 paid", "wx 0", "ali 4000 again"], _calls);
        Assert.Contains("com.tovu.PlatformToolAlipay.payAlipay(order=1&sign=x)", _harness.Native.Calls);
        Assert.Contains("com.tovu.PlatformToolWechat.payWxpay({\"prepay\":1})", _harness.Native.Calls);
    }

    [Fact]
    public void OAID_comes_synchronously_or_whole_through_the_result_entry()
    {
        var oaid = new SceneObject("Oaid").Add<Tovu.Client.Core.OaidServiceManager>();
        _harness.Native.SetReply("com.tovu.gamehost.OaidActivity", "getOaidAsync", new NativeReply("Oaid", "OnOaidResult", "id|with|bars"));

        Assert.Equal("oaid-sync", oaid.GetOaidSync());
        oaid.GetOaidAsync(_calls.Add);
        _harness.Frame();

        Assert.Equal(["id|with|bars"], _calls);
        Assert.Contains(_harness.Console, m => m.Text == "[Oaid] OnOaidResult: id|with|bars");
    }

    /// <summary>
    /// Builds the chain of answers that GetSignCode follows, from the activity through package
    /// manager and package info to the first signature. An object is represented by its class name:
    /// the answer of one step is the class under which the next step is looked up, so a changed
    /// name has to be changed in both places.
    /// </summary>
    private void AnswerSigningChain(int sdkInt, bool multipleSigners, string? listMethod, int count)
    {
        var native = _harness.Native;
        native.SetAnswer(Platform.PlayerClass, "currentActivity", "android.app.Activity");
        native.SetAnswer("android.app.Activity", "getPackageManager", "android.content.pm.PackageManager");
        native.SetAnswer(Platform.BuildVersionClass, "SDK_INT", sdkInt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        native.SetAnswer("android.content.pm.PackageManager", "getPackageInfo", "android.content.pm.PackageInfo");
        native.SetAnswer("android.content.pm.PackageInfo", "signingInfo", "android.content.pm.SigningInfo");
        native.SetAnswer("android.content.pm.PackageInfo", "signatures", "android.content.pm.Signature[]");
        native.SetAnswer("android.content.pm.SigningInfo", "hasMultipleSigners", multipleSigners ? "true" : "false");
        // Null leaves both list methods unanswered, which forces the lookup through the signatures
        // member set above.
        if (listMethod != null)
        {
            native.SetAnswer("android.content.pm.SigningInfo", listMethod, "android.content.pm.Signature[]");
        }

        native.SetAnswer("android.content.pm.Signature[]", "length", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        native.SetAnswer("android.content.pm.Signature[]", "get", "android.content.pm.Signature");
        // Answers are text, so the certificate bytes travel as Base64.
        native.SetAnswer("android.content.pm.Signature", "toByteArray", Convert.ToBase64String(_certificate));
    }

    /// <summary>
    /// A Chinese culture with a region but no script gets one: zh-TW and zh-HK become Hant, zh-CN
    /// becomes Hans. Names that already carry a script, and other languages such as en-US, stay as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "zh-Hant-TW")]
    [InlineData("zh-HK", "zh-Hant-HK")]
    [InlineData("zh-CN", "zh-Hans-CN")]
    [InlineData("zh-Hant-TW", "zh-Hant-TW")]
    [InlineData("zh-Hans", "zh-Hans")]
    [InlineData("en-US", "en-US")]
    public void The_desktop_system_language_names_the_Chinese_script_as_a_phone_does(string culture, string expected)
    {
        var answers = new Dictionary<string, string>();
        DesktopNativeAnswers.AddLocaleDefaults(answers, new System.Globalization.CultureInfo(culture));
        Assert.Equal(expected, answers[Platform.PlatformToolClass + ".getSystemLanguage"]);
    }
}
