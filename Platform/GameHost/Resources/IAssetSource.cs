namespace GameHost;

/// <summary>Where a template's asset references are loaded from: the built-in resources, or a package store.</summary>
public interface IAssetSource
{
    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="type"/>; null when absent.</summary>
    object? Load(Type type, string path);
}
