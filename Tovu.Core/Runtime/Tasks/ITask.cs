namespace Tovu.Core;

/// <summary>One asynchronous step of an ordered chain such as the launch.</summary>
public interface ITask
{
    /// <summary>The order number of a task that does not care where it runs.</summary>
    const int NoOrder = 0;

    /// <summary>Smaller numbers run earlier.</summary>
    int Order { get; }

    /// <summary>Runs the step: true lets the chain go on, false stops it.</summary>
    Task<bool> Run();
}
