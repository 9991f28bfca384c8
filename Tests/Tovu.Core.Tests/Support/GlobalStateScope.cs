namespace Tovu.Core.Tests.Support;

/// <summary>
/// Saves the static facades (log hook and levels, the framework clock and its server offset, HTTP, storage and file
/// facades) and puts them back on dispose.
/// </summary>
public sealed class GlobalStateScope : IDisposable
{
    private readonly IDisposable _facades = ProcessReset.SaveFacades();

    public void Dispose() => _facades.Dispose();
}
