namespace GameHost;

/// <summary>An operation that finishes in a later frame; a routine can yield it to wait for it.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}
