namespace Tovu.Benchmarks;

/// <summary>Marks a benchmark method as ours, a peer or the limit, for the ratio columns.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContenderAttribute(EContender role) : Attribute
{
    /// <summary>The role of the method.</summary>
    public EContender Role { get; } = role;

    /// <summary>Whether the method counts as <paramref name="wanted"/>.</summary>
    public static bool Is(EContender role, EContender wanted) =>
        role == wanted || (role == EContender.PeerAndLimit && wanted is EContender.Peer or EContender.Limit);
}
