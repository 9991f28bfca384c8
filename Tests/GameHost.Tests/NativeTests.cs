/*
 * Tests the traffic between game code and the native side in both directions. A message from the
 * native side names an object and a method; it is held until the next step and then delivered, and
 * Receiver lists what arrives. Calls to the native side are answered from the NativeAnswers
 * setting, under class and member joined by a dot, and a call listed in NativeReplies also sends a
 * message back.
 */
namespace GameHost.Tests;

public class NativeTests
{
    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = new();

        /// <summary>
        /// Private and never called in code, so delivery by name has to reach non-public methods as
        /// well.
        /// </summary>
        private void OnLoginSucc(string args) => Got.Add("login:" + args);

        public void OnMessage(string msg) => Got.Add("msg:" + msg);
    }

    [Fact]
    public void A_native_message_calls_the_named_method_on_the_named_object_next_frame()
    {
        using var t = new TestHost();
        var receiver = new SceneObject("[Tovu.Client]").Add<Receiver>();
        t.Host.SendNativeMessage("[Tovu.Client]", "OnMessage", "share|ok|1");
        Assert.Empty(receiver.Got);
        t.Host.Step();
        Assert.Equal(new[] { "msg:share|ok|1" }, receiver.Got);
    }

    [Fact]
    public void A_message_for_a_missing_object_is_dropped_with_a_warning()
    {
        using var t = new TestHost();
        var warnings = new List<string>();
        t.Host.Console.MessageLogged += (text, _, kind) =>
        {
            // Other kinds of log message are ignored, so only warnings count towards the single
            // one expected.
            if (kind == ELogKind.Warning)
            {
                warnings.Add(text);
            }
        };
        t.Host.SendNativeMessage("Nobody", "OnMessage", "x");
        t.Host.Step();
        Assert.Single(warnings);
    }

    [Fact]
    public void The_desktop_bridge_answers_from_settings_and_sends_replies_a_frame_later()
    {
        using var t = new TestHost(o =>
        {
            // Answers are plain text, and the type asked for decides the conversion: "33" comes
            // back as the number 33 and "true" as a bool.
            o.NativeAnswers["com.tovu.PlatformTool.getSystemLanguage"] = "zh-Hans-CN";
            o.NativeAnswers["android.os.Build$VERSION.SDK_INT"] = "33";
            o.NativeAnswers["com.tovu.PlatformTool.getActivity"] = "android.app.Activity";
            o.NativeAnswers["android.app.Activity.isReady"] = "true";
            o.NativeReplies["com.tovu.PlatformToolWechat.loginWechat"] = new NativeReply("Account", "OnLoginSucc", "code|state|lang");
        });
        var receiver = new SceneObject("Account").Add<Receiver>();
        var native = t.Host.Native;

        Assert.Equal("zh-Hans-CN", native.CallStatic<string>("com.tovu.PlatformTool", "getSystemLanguage"));
        Assert.Equal(33, native.GetStatic<int>("android.os.Build$VERSION", "SDK_INT"));
        // An answer asked for as a NativeObject is taken as a class name, so isReady is then
        // looked up under "android.app.Activity.isReady".
        var activity = native.CallStatic<NativeObject>("com.tovu.PlatformTool", "getActivity")!;
        Assert.True(activity.Call<bool>("isReady"));
        // With no answer set, a call for a string gives null instead of throwing.
        Assert.Null(native.CallStatic<string>("com.tovu.PlatformTool", "getCountryName"));

        native.CallStatic("com.tovu.PlatformToolWechat", "loginWechat");
        Assert.Empty(receiver.Got);
        t.Host.Step();
        Assert.Equal(new[] { "login:code|state|lang" }, receiver.Got);
        Assert.Throws<ArgumentException>(() => native.CallStatic("a.B", "c", 1.5));
    }
}
