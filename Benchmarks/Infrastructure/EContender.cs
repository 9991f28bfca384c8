namespace Tovu.Benchmarks;

/// <summary>What a benchmark method stands for in its suite.</summary>
public enum EContender
{
    /// <summary>The framework's own class.</summary>
    Ours,

    /// <summary>A library a game developer would use instead.</summary>
    Peer,

    /// <summary>The bare cost of the work (decoding, copying): what no contender can beat.</summary>
    Limit,

    /// <summary>A peer and at the same time the limit (the plain loop of the TCP suite).</summary>
    PeerAndLimit,
}
