namespace GameHost;

/// <summary>How a loaded scene joins the others.</summary>
public enum ELoadSceneMode
{
    /// <summary>The loaded scene replaces every open scene (persistent objects stay).</summary>
    Single = 0,

    /// <summary>The loaded scene is added beside the open ones.</summary>
    Additive = 1,
}
