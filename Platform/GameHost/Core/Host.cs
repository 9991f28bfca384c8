namespace GameHost;

/// <summary>
/// The engine: one main thread, a frame loop and everything the frame loop drives. Create it with a back end
/// (<see cref="CreateHeadless"/> for tests and servers, or a window back end), call <see cref="Start"/>, then either
/// <see cref="Run"/> the loop or drive it frame by frame with <see cref="RunFrame"/> / <see cref="Step"/>.
/// The thread that creates the host is its main thread.
/// <para>Each frame: input and UI events, posted continuations, scene loading, component starts, component updates,
/// frame routines, tweens, drawing (layout is computed while drawing), end-of-frame destruction, preference saving.</para>
/// </summary>
public sealed class Host : IDisposable
{
    [ThreadStatic]
    private static Host? _current;

    private readonly int _mainThreadId;
    private readonly ComponentRunner _components;
    private readonly DestroyQueue _destroyQueue;
    private readonly LoadHookRunner _loadHooks;
    private readonly FrameStepper _stepper;
    private readonly NativeMessageEntry _nativeMessages;
    private bool _isInFrame;
    private bool _disposed;

    /// <summary>Creates a host on the calling thread, which becomes its main thread.</summary>
    public Host(HostOptions options, IHostBackend backend)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _mainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        (Console, SynchronizationContext, Time, Application, Preferences, Resources, Device, Native, Input, Layers,
            Routines, Tweens, Audio, Scenes, Ui) = HostSubsystems.Build(this, options);
        _components = new ComponentRunner(Console);
        _destroyQueue = new DestroyQueue(_components);
        _loadHooks = new LoadHookRunner(options.LoadHookAssemblies, Console);
        _stepper = new FrameStepper(this);
        _nativeMessages = new NativeMessageEntry(this);
        Time.Reset(backend.Clock.Seconds);
    }

    /// <summary>The host whose main thread is the calling thread, or null.</summary>
    public static Host? Current => _current;

    /// <summary>The options the host was created with.</summary>
    public HostOptions Options { get; }

    /// <summary>The back end.</summary>
    public IHostBackend Backend { get; }

    /// <summary>The headless back end, or null when the host has a window.</summary>
    public HeadlessBackend? Headless => Backend as HeadlessBackend;

    /// <summary>The console log.</summary>
    public HostConsole Console { get; }

    /// <summary>The main-thread synchronisation context; installed on the main thread while frames run.</summary>
    public FrameSynchronizationContext SynchronizationContext { get; }

    /// <summary>Frame time and clocks.</summary>
    public FrameTime Time { get; }

    /// <summary>Application facts, settings and actions.</summary>
    public HostApplication Application { get; }

    /// <summary>The preference store.</summary>
    public PreferenceStore Preferences { get; }

    /// <summary>The built-in resources.</summary>
    public ResourceStore Resources { get; }

    /// <summary>Device facts.</summary>
    public DeviceInfo Device { get; }

    /// <summary>The native-call layer.</summary>
    public INativeBridge Native { get; set; }

    /// <summary>The layer names.</summary>
    public LayerTable Layers { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; }

    /// <summary>The frame routines.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>The running tweens.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Sound effects and music.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The scene manager.</summary>
    public SceneManager Scenes { get; }

    /// <summary>UI input, focus and drawing.</summary>
    public UiSystem Ui { get; }

    /// <summary>True on the host's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the host was disposed.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Number of live components (for diagnostics).</summary>
    public int ComponentCount => _components.Count;

    /// <summary>Creates a host with the headless back end over a manual clock (a new one when null).</summary>
    public static Host CreateHeadless(HostOptions? options = null, ManualClock? clock = null)
        => new(options ?? new HostOptions(), new HeadlessBackend(clock ?? new ManualClock()));

    /// <summary>The host of the calling thread, or an error saying that none runs here.</summary>
    public static Host RequireCurrent()
        => _current is { IsDisposed: false } host ? host : throw new InvalidOperationException("No host runs on this thread.");

    /// <summary>Starts the host: run-on-load methods of each phase in order, with the first scene loaded between them.</summary>
    public void Start()
    {
        ThrowIfWrongThread();
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        Backend.Open(this);
        WithContext(() =>
        {
            _loadHooks.Run(ELoadPhase.BeforeSplashScreen);
            _loadHooks.Run(ELoadPhase.BeforeFirstScene);
            if (!string.IsNullOrEmpty(Options.FirstScene))
            {
                Scenes.LoadNow(Options.FirstScene, ELoadSceneMode.Single);
            }

            _loadHooks.Run(ELoadPhase.AfterFirstScene);
        });
    }

    /// <summary>Runs the loop in real time until <see cref="HostApplication.Quit"/> or the window closes.</summary>
    public void Run()
    {
        Start();
        while (!Application.IsQuitRequested && !Backend.ShouldClose && !_disposed)
        {
            var frameStart = Backend.Clock.Seconds;
            RunFrame();
            PumpUntilFrameDue(frameStart, Application.TargetFrameRate);
            Backend.WaitForNextFrame(frameStart, Application.TargetFrameRate);
        }
    }

    /// <summary>Moves the manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60) => _stepper.Step(seconds);

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="seconds"/> each on the manual clock.</summary>
    public void StepFrames(int count, double seconds = 1.0 / 60) => _stepper.StepFrames(count, seconds);

    /// <summary>
    /// Steps frames of <paramref name="seconds"/> until <paramref name="condition"/> holds, giving other threads a
    /// moment between frames (for work such as web requests that finishes in real time). False when
    /// <paramref name="realTimeout"/> passed first.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan realTimeout, double seconds = 1.0 / 60)
        => _stepper.StepUntil(condition, realTimeout, seconds);

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void RunFrame()
    {
        ThrowIfWrongThread();
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_isInFrame)
        {
            throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        }

        if (!IsStarted)
        {
            Start();
        }

        _current = this;
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        _isInFrame = true;
        try
        {
            Time.BeginFrame(Backend.Clock.Seconds);
            Backend.PollInput(Input);
            Ui.ProcessInput();
            SynchronizationContext.Pump();
            Scenes.Tick();
            _components.RunStarts();
            _components.RunUpdates();
            Routines.Tick();
            Tweens.Tick();
            Audio.Tick();
            Backend.BeginDraw();
            Ui.Draw(Backend.Renderer);
            Backend.EndDraw();
            _destroyQueue.Process();
            Preferences.SaveIfDirty();
        }
        finally
        {
            _isInFrame = false;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Queues an action for the next frame's pump; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SynchronizationContext.Post(static state => ((Action)state!).Invoke(), action);
    }

    /// <summary>
    /// The native-message entry: on the next frame, calls the method <paramref name="methodName"/> taking one text on
    /// every component of the scene object named <paramref name="objectName"/> that has it. Callable from any thread.
    /// </summary>
    public void SendNativeMessage(string objectName, string methodName, string? text)
        => _nativeMessages.Send(objectName, methodName, text);

    /// <summary>Finds the first active object named <paramref name="name"/> in the loaded scenes, then among the persistent objects.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            var found = scene.Find(name, includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return Scenes.PersistentScene.Find(name, includeInactive);
    }

    /// <summary>Destroys an object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        _destroyQueue.Add(sceneObject);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        _destroyQueue.Add(component);
    }

    /// <summary>Instantiates a template into the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(this, parent);
    }

    /// <summary>Raised once when the host begins to shut down, before any object is destroyed (on the main thread when disposed there).</summary>
    public event Action? Disposing;

    /// <summary>Destroys every object (running their destruction hooks), saves preferences and closes the back end.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            Disposing?.Invoke();
        }
        catch (Exception e)
        {
            Console.LogException(e);
        }

        if (IsMainThread)
        {
            WithContext(() =>
            {
                foreach (var scene in Scenes.AllScenes())
                {
                    foreach (var root in scene.RootObjects.ToList())
                    {
                        Destroy(root);
                    }
                }

                _destroyQueue.Process();
            });
        }

        Preferences.SaveIfDirty();
        _disposed = true;
        Backend.Dispose();
        if (_current == this)
        {
            _current = null;
        }
    }

    internal void Register(Component component) => _components.Register(component);

    internal void QueueStart(Component component) => _components.QueueStart(component);

    internal void DestroyImmediately(SceneObject sceneObject) => _destroyQueue.DestroyNow(sceneObject);

    internal void Guard<T>(T target, Action<T> action)
    {
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            Console.LogException(e);
        }
    }

    // A web answer or a finished file read that arrives while the loop waits for its next frame goes on at once instead
    // of up to a frame later, so a chain of such steps (the launch) is not paced by the frame rate. Work the main thread
    // posts itself still waits for the next frame, unless it is queued before work from elsewhere.
    private void PumpUntilFrameDue(double frameStart, int targetFrameRate)
    {
        if (targetFrameRate <= 0 || Backend.Clock is ManualClock)
        {
            return;
        }

        var due = frameStart + (1.0 / targetFrameRate);
        while (!Application.IsQuitRequested && !_disposed
            && SynchronizationContext.WaitForPostFromElsewhere(TimeSpan.FromSeconds(due - Backend.Clock.Seconds)))
        {
            _current = this;
            WithContext(SynchronizationContext.Pump);
        }
    }

    internal void ThrowIfWrongThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("The host is used only on its main thread.");
        }
    }

    private void WithContext(Action action)
    {
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            action();
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
