namespace PackageSystem;

/// <summary>Editor simulation: the assets of a project folder, read directly.</summary>
public sealed class SimulationParameters : InitializeParameters
{
    /// <inheritdoc />
    public override EPlayMode PlayMode => EPlayMode.EditorSimulate;

    /// <summary>The manifest written by <see cref="PackageSimulation.Build"/>.</summary>
    public string ManifestPath { get; set; } = string.Empty;
}
