namespace PackageSystem.Tests.Faults;

/// <summary>What the fault proxy does to one request.</summary>
public enum EFault
{
    /// <summary>Passes the answer on unchanged.</summary>
    None,

    /// <summary>Announces the whole length, sends half, then drops the connection.</summary>
    DropMidFile,

    /// <summary>Announces the whole length, sends half, then sends nothing more until the client gives up.</summary>
    Stall,

    /// <summary>Ends the answer cleanly after half of the bytes (a shorter, consistent answer).</summary>
    Truncate,

    /// <summary>Flips one byte in the middle.</summary>
    CorruptByte,

    /// <summary>Answers 416 Range Not Satisfiable.</summary>
    RangeNotSatisfiable,

    /// <summary>Ignores the Range header and answers 200 with the whole file.</summary>
    IgnoreRange,

    /// <summary>Answers 206 with the whole file and a Content-Range that starts at 0, whatever was asked.</summary>
    WrongContentRange,

    /// <summary>Answers 503 Service Unavailable.</summary>
    ServiceUnavailable,

    /// <summary>Answers 404 Not Found.</summary>
    NotFound,

    /// <summary>Accepts the request and sends nothing, not even the answer's head, until the client gives up.</summary>
    Silent,

    /// <summary>Announces the whole length, then sends one byte each time the test lets a drop through.</summary>
    Trickle,
}
