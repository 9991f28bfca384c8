namespace Tovu.Tests.Shared;

/// <summary>How a window application run by <see cref="WindowApp"/> ended.</summary>
/// <param name="ExitCode">The process's exit code.</param>
/// <param name="Output">All it wrote to standard output.</param>
/// <param name="Errors">All it wrote to standard error.</param>
internal sealed record WindowAppRun(int ExitCode, string Output, string Errors);
