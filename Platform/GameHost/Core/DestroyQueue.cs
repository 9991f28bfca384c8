namespace GameHost;

/// <summary>
/// What was asked to be destroyed during a frame, destroyed at its end: objects with their descendants (each
/// component's destruction hook first, then the children), single components. Destruction asked for while the queue
/// is worked through is done in the same pass.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly ComponentRunner _components;
    private List<object> _queue = new();
    private List<object> _batch = new();
    private bool _hasDestroyedComponents;

    public DestroyQueue(ComponentRunner components) => _components = components;

    public void Add(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed || sceneObject.IsDestroyRequested)
        {
            return;
        }

        sceneObject.IsDestroyRequested = true;
        _queue.Add(sceneObject);
    }

    public void Add(Component component)
    {
        if (component.IsDestroyed || component.IsDestroyRequested)
        {
            return;
        }

        component.IsDestroyRequested = true;
        _queue.Add(component);
    }

    public void Process()
    {
        while (_queue.Count > 0)
        {
            // Two lists swapped rather than one copied: the frame allocates nothing.
            (_queue, _batch) = (_batch, _queue);
            foreach (var item in _batch)
            {
                if (item is SceneObject sceneObject)
                {
                    DestroyTree(sceneObject);
                }
                else if (item is Component { IsDestroyed: false } component)
                {
                    component.RunDestroy();
                    component.Object.RemoveComponent(component);
                    _hasDestroyedComponents = true;
                }
            }

            _batch.Clear();
        }

        if (_hasDestroyedComponents)
        {
            _hasDestroyedComponents = false;
            _components.RemoveDestroyed();
        }
    }

    /// <summary>Destroys at once an object none of whose hooks has run yet (a template that failed to build).</summary>
    public void DestroyNow(SceneObject sceneObject)
    {
        DestroyTree(sceneObject);
        _components.RemoveDestroyed();
    }

    private void DestroyTree(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        sceneObject.IsDestroyRequested = true;
        for (var i = 0; i < sceneObject.Components.Count; i++)
        {
            sceneObject.Components[i].RunDestroy();
            _hasDestroyedComponents = true;
        }

        while (sceneObject.Children.Count > 0)
        {
            var child = sceneObject.Children[0];
            DestroyTree(child);
            if (!child.IsDestroyed)
            {
                break;
            }
        }

        sceneObject.MarkDestroyed();
    }
}
