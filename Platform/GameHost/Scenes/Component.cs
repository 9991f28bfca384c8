using System.Collections;

namespace GameHost;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the hooks you need:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// when the component starts or stops taking part, <see cref="OnStart"/> before its first update,
/// <see cref="OnUpdate"/> every frame, and <see cref="OnDestroy"/> when it is destroyed at the end of a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _object;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The host of the object.</summary>
    public Host Host => Object.Host;

    /// <summary>Whether the component takes part in updates and drawing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed || _object == null)
            {
                return;
            }

            if (value && _object.ActiveInHierarchy)
            {
                Activate();
            }
            else if (!value)
            {
                Deactivate();
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object != null && _object.ActiveInHierarchy && !IsDestroyed;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; private set; }

    internal bool IsEnabledState { get; private set; }

    internal bool IsStartQueued { get; set; }

    internal bool IsDestroyRequested { get; set; }

    /// <summary>Starts a frame routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Stops a routine of this component; stopping one that ended does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            Host.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Asks for destruction of this component at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    /// <summary>Runs once, when the object is first active after the component was attached.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Runs when the component becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once, before the component's first update.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Runs every frame while the component is enabled and active.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Runs when the component stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the component is destroyed (only if it was created).</summary>
    protected virtual void OnDestroy()
    {
    }

    internal bool IsAttached => _object != null;

    internal void Attach(SceneObject sceneObject) => _object = sceneObject;

    internal void RunUpdate() => OnUpdate();

    private static void InvokeCreate(Component c) => c.OnCreate();

    private static void InvokeEnable(Component c) => c.OnEnable();

    private static void InvokeStart(Component c) => c.OnStart();

    private static void InvokeDisable(Component c) => c.OnDisable();

    private static void InvokeDestroy(Component c) => c.OnDestroy();

    internal void Activate()
    {
        if (IsDestroyed)
        {
            return;
        }

        var host = Object.Host;
        if (!IsCreated)
        {
            IsCreated = true;
            host.Guard(this, InvokeCreate);
        }

        if (_enabled && !IsEnabledState && _object!.ActiveInHierarchy && !IsDestroyed)
        {
            IsEnabledState = true;
            host.Guard(this, InvokeEnable);
            if (!IsStarted)
            {
                host.QueueStart(this);
            }
        }
    }

    internal void Deactivate()
    {
        if (!IsEnabledState)
        {
            return;
        }

        IsEnabledState = false;
        Object.Host.Guard(this, InvokeDisable);
    }

    internal void RunStart()
    {
        IsStarted = true;
        Object.Host.Guard(this, InvokeStart);
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var host = Object.Host;
        Deactivate();
        host.Routines.StopAll(this);
        if (IsCreated)
        {
            host.Guard(this, InvokeDestroy);
        }

        IsDestroyed = true;
    }
}
