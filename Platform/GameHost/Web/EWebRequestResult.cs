namespace GameHost;

/// <summary>Outcome of a web request.</summary>
public enum EWebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,

    /// <summary>A response with a status below 400 was received whole.</summary>
    Success = 1,

    /// <summary>No response: refused, unreachable, timed out or aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more (the body is still available).</summary>
    ProtocolError = 3,

    /// <summary>A response started but its body could not be received or processed.</summary>
    DataProcessingError = 4,
}
