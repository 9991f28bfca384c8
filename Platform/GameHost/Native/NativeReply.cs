namespace GameHost;

/// <summary>A native message the desktop native-call layer sends back, a frame after a call, to simulate an asynchronous result.</summary>
/// <param name="ObjectName">Name of the scene object to call.</param>
/// <param name="MethodName">Name of the method taking one text.</param>
/// <param name="Payload">The text passed.</param>
public sealed record NativeReply(string ObjectName, string MethodName, string Payload);
