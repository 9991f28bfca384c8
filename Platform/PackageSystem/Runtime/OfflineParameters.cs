namespace PackageSystem;

/// <summary>Offline play: the package's built-in files only.</summary>
public sealed class OfflineParameters : InitializeParameters
{
    /// <inheritdoc />
    public override EPlayMode PlayMode => EPlayMode.Offline;
}
