namespace Tovu.Tests.Shared;

/// <summary>How one run of the dotnet command ended: its exit code and everything it wrote.</summary>
public sealed record DotnetRun(string CommandLine, int ExitCode, string Output, string Errors)
{
    /// <summary>Fails the calling test with the whole output when the command did not exit with 0.</summary>
    public DotnetRun EnsureSuccess()
    {
        if (ExitCode != 0)
        {
            Assert.Fail($"'{CommandLine}' exited with {ExitCode}:\n{Output}\n{Errors}");
        }

        return this;
    }
}
