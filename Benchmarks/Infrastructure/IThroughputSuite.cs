namespace Tovu.Benchmarks;

/// <summary>A suite that says how much work one benchmark invocation does, for the throughput column.</summary>
public interface IThroughputSuite
{
    /// <summary>Bytes handled by one invocation with the current parameters (0 when bytes mean nothing here).</summary>
    long BytesPerInvocation { get; }

    /// <summary>Items (rows, records, packages, tasks, calls) handled by one invocation.</summary>
    long ItemsPerInvocation { get; }

    /// <summary>What an item is, for the column: "rows", "packages", ...</summary>
    string ItemName { get; }
}
