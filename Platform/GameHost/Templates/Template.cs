namespace GameHost;

/// <summary>
/// A tree of scene objects read from JSON, instantiated into a scene. A template file ("path.template.json") holds one
/// object; a scene file ("path.scene.json") holds {"objects": [ ... ]}. An object:
/// <code>
/// { "name": "Panel", "id": "panel", "active": true, "layer": 0, "position": [0, 0],
///   "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "position": [0, 0], "size": [0, 0] },
///   "components": [ { "type": "Full.Type.Name", "id": "bar", "fields": { "_fill": 0.5, "_target": { "ref": "panel" },
///                     "_logo": { "asset": "UI/Logo" }, "_icon": { "asset": "UI/Atlas", "sprite": "icon" } } } ],
///   "children": [ ... ] }
/// </code>
/// Fields may be private; "ref" names an object or component id of the same file (for a component-typed field an
/// object id means that object's component of the field's type); "asset" loads a built-in resource of the field's type.
/// Component types resolve across all loaded assemblies when the template is instantiated.
/// </summary>
public sealed class Template
{
    /// <summary>The file extension of template files.</summary>
    public const string FileExtension = ".template.json";

    private readonly IReadOnlyList<TemplateObject> _roots;
    private readonly IAssetSource _assets;

    private Template(string path, IReadOnlyList<TemplateObject> roots, IAssetSource assets)
    {
        Path = path;
        _roots = roots;
        _assets = assets;
    }

    /// <summary>The resource path of the file.</summary>
    public string Path { get; }

    /// <summary>True for a scene file (several roots), false for a template (one root).</summary>
    public bool IsScene { get; private init; }

    /// <summary>The name of the (first) root object.</summary>
    public string Name => _roots.Count > 0 ? _roots[0].Name : "Object";

    /// <summary>Reads a template (or, with <paramref name="isScene"/>, a scene) from JSON text; asset references load from <paramref name="assets"/>.</summary>
    /// <param name="path">The file's resource path, used in messages.</param>
    /// <param name="json">The file's text.</param>
    /// <param name="assets">Where "asset" references are loaded from.</param>
    /// <param name="isScene">Read a scene file ({"objects": [...]}) instead of one object.</param>
    public static Template Parse(string path, string json, IAssetSource assets, bool isScene = false)
    {
        var roots = TemplateReader.Read(path, json, isScene);
        ArgumentNullException.ThrowIfNull(assets);
        return new Template(path, roots, assets) { IsScene = isScene };
    }

    /// <summary>Instantiates the template into the host's active scene, or under <paramref name="parent"/>; returns the (first) root.</summary>
    public SceneObject Instantiate(Host host, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        return TemplateInstantiator.Build(Path, _roots, _assets, host, parent, parent == null ? host.Scenes.ActiveScene : null)[0];
    }

    /// <summary>Instantiates the template into the current thread's host.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Instantiate(parent?.Host ?? Host.RequireCurrent(), parent);

    /// <summary>
    /// Resolves the component types the file names and looks up the fields it sets, building nothing; callable from any
    /// thread. Run beside other work (a scene read while the window opens), it spares the first instantiation the type
    /// loading and member lookups. A type that does not resolve yet is left to the instantiation, which reports it.
    /// </summary>
    public void Prepare() => TemplateInstantiator.Prepare(_roots);

    internal void InstantiateScene(Host host, Scene scene) => TemplateInstantiator.Build(Path, _roots, _assets, host, null, scene);
}
