namespace CodeRuntime;

/// <summary>A metadata assembly the runtime validated and recorded.</summary>
/// <param name="FileName">The name it was handed over under (its file name in the package, e.g. "Tovu.Core.dll").</param>
/// <param name="AssemblyName">The simple name its manifest declares.</param>
/// <param name="Version">The version its manifest declares.</param>
/// <param name="Mvid">Its module version id.</param>
/// <param name="Mode">The mode it was recorded in.</param>
/// <param name="Size">Its size in bytes.</param>
public sealed record MetadataAssemblyInfo(string FileName, string AssemblyName, Version Version, Guid Mvid, EMetadataMode Mode, int Size);
