using System.Diagnostics;
using System.Collections.Concurrent;
using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// The engine: owns the world's objects, time, routines, content, scenes and the platform
/// services, and runs one frame per <see cref="Step"/>. Everything runs on the thread that calls
/// <see cref="Step"/>; background work hands its results back through <see cref="Post"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private const int UpdateSlot = 0;
    private const int FixedSlot = 1;
    private const int LateSlot = 2;

    private readonly List<GameObject> roots = new();
    private readonly CallbackList updates = new(UpdateSlot);
    private readonly CallbackList fixedUpdates = new(FixedSlot);
    private readonly CallbackList lateUpdates = new(LateSlot);
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private long nextSequence;
    private PreferenceStore? prefs;
    private HttpService? http;
    private AdNetworks? ads;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Directory.CreateDirectory(Options.DataDirectory);
        Log = new Log(Options.LogFile, Options.EchoLogToConsole, consoleShowsInfo: Options.ConsoleShowsInfo);
        foreach (var problem in Options.Settings.CheckNumbers())
        {
            Log.Error("Settings: " + problem);
        }

        Random = new GameRandom(Options.Seed);
        Index = new ObjectIndex();
        Routines = new RoutineScheduler(this);
        Components = new ComponentRegistry();
        Components.RegisterAssembly(typeof(Engine).Assembly);
        foreach (var a in Options.ComponentAssemblies)
        {
            Components.RegisterAssembly(a);
        }

        Content = new ContentStore(this, Options.ContentDirectory);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        App = new AppServices(this);
    }

    public EngineOptions Options { get; }

    public Settings Settings => Options.Settings;

    public GameTime Time { get; } = new();

    public Log Log { get; }

    public GameRandom Random { get; }

    public RoutineScheduler Routines { get; }

    public ComponentRegistry Components { get; }

    /// <summary>Templates, scenes and pictures by name.</summary>
    public ContentStore Content { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public AppServices App { get; }

    /// <summary>The preference store in the data directory, opened on first use.</summary>
    public PreferenceStore Prefs => prefs ??= new PreferenceStore(Path.Combine(Options.DataDirectory, "prefs.db"), Log);

    /// <summary>The HTTP client, created on first use.</summary>
    public HttpService Http => http ??= new HttpService(this);

    /// <summary>The stand-in ad networks and their screen, created on first use.</summary>
    public AdNetworks Ads => ads ??= new AdNetworks(this);

    /// <summary>The ad networks when something has used them, else null (the host draws them only then).</summary>
    public AdNetworks? AdsIfUsed => ads;

    internal ObjectIndex Index { get; }

    /// <summary>Root objects in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    // ------------------------------------------------------------------ objects

    /// <summary>Creates an empty active object at the root (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = NewObject(name, building: false, parent);
        o.RefreshActiveInHierarchy();
        return o;
    }

    internal GameObject NewObject(string name, bool building, Transform? parent)
    {
        var o = new GameObject(this, name, building) { sequence = nextSequence++ };
        roots.Add(o);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, keepWorldPose: false);
        }

        return o;
    }

    /// <summary>Activates an object tree built from content: wakes every active object in it.</summary>
    internal void FinishBuilding(GameObject root)
    {
        ClearBuilding(root);
        root.RefreshActiveInHierarchy();

        static void ClearBuilding(GameObject o)
        {
            o.building = false;
            foreach (var c in o.Transform.Children)
            {
                ClearBuilding(c.GameObject);
            }
        }
    }

    internal int RootIndexOf(GameObject o) => roots.IndexOf(o);

    internal void OnParentChanged(GameObject o, bool wasRoot)
    {
        if (wasRoot && o.Transform.Parent is not null)
        {
            roots.Remove(o);
        }
        else if (!wasRoot && o.Transform.Parent is null)
        {
            roots.Add(o);
        }
    }

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name) => Index.FirstByName(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => Index.FirstByTag(tag);

    /// <summary>All active objects with this tag, as a new array.</summary>
    public GameObject[] FindAllWithTag(string tag) => Index.AllByTag(tag).ToArray();

    /// <summary>Fills <paramref name="into"/> with the active objects of this tag, without allocating.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        into.AddRange(Index.AllByTag(tag));
    }

    /// <summary>The first active component of a kind anywhere in the world (a scan: not for per-frame use).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots)
        {
            list.AddRange(r.GetComponentsInChildren<T>());
        }

        return list;
    }

    /// <summary>Spawns a copy of the named template, named after it with "(Clone)". A missing
    /// template writes an error to the log and returns null.</summary>
    public GameObject? Spawn(string templateName, Transform? parent = null)
    {
        var template = Content.FindTemplate(templateName);
        return template is null ? null : Spawn(template, parent);
    }

    public GameObject? Spawn(string templateName, Vector3 position, Quaternion rotation)
    {
        var template = Content.FindTemplate(templateName);
        return template is null ? null : Spawn(template, position, rotation);
    }

    public GameObject? Spawn(Template? template, Transform? parent = null)
    {
        if (template is null)
        {
            Log.Error("Spawn of an empty template reference");
            return null;
        }

        return ContentBuilder.Instantiate(this, template, parent, null, null);
    }

    public GameObject? Spawn(Template template, Vector3 position, Quaternion rotation) =>
        ContentBuilder.Instantiate(this, template, null, position, rotation);

    /// <summary>Destroys an object and its children at the end of the current frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.Engine != this || o.IsDestroyPending)
        {
            return;
        }

        o.pendingDestroy = true;
        pendingDestroy.Add(o);
    }

    /// <summary>Destroys an object and its children now. Used by scene loads and teardown.</summary>
    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        // Deactivate first so that OnDisable runs while the tree is intact.
        o.pendingDestroy = true;
        MarkDestroying(o);
        o.RefreshActiveInHierarchy();
        CallOnDestroy(o);
        o.Transform.Parent?.DetachChildForDestroy(o.Transform);
        if (o.Transform.Parent is null)
        {
            roots.Remove(o);
        }

        static void MarkDestroying(GameObject g)
        {
            g.IsDestroyed = true;
            foreach (var c in g.Transform.Children)
            {
                MarkDestroying(c.GameObject);
            }
        }
    }

    private void CallOnDestroy(GameObject o)
    {
        foreach (var child in o.Transform.Children.ToArray())
        {
            CallOnDestroy(child.GameObject);
        }

        foreach (var c in o.Components.ToArray())
        {
            if (c.awoken)
            {
                Invoke(c, static x => x.OnDestroy());
            }

            c.destroyed = true;
        }
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Queues work from any thread to run on the main thread at the frame's fixed point.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Where the last <see cref="Step"/>'s time went, for the frame bench's breakdown of its slowest frames.</summary>
    public StepTimes LastStepTimes { get; private set; }

    /// <summary>How many pieces of posted work (HTTP completions, ad events) the last <see cref="Step"/> ran.</summary>
    public int PostedWorkLastStep { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> of real time, in this order:
    /// input is sampled (the host has filled <see cref="Input"/>) and pointer events go to the UI;
    /// Start runs for new components; the fixed steps that the accumulated game time asks for
    /// (each: FixedUpdate, the physics step, trigger enter/exit callbacks); Start again for
    /// components spawned there; Update; timed routines resume; LateUpdate; pending destroys;
    /// then, at the fixed point, work posted from the background (HTTP completions) and scene loads.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        var stepStart = Stopwatch.GetTimestamp();
        Time.BeginFrame(realDeltaSeconds);

        Input.BeginFrame();

        // A full-screen ad takes the pointer; the game then sees no input at all this frame.
        if (ads is not null && ads.TakeInput(Input))
        {
            Input.Withhold();
        }
        else
        {
            Ui.ProcessInput();
        }

        RunPendingStarts();

        var fixedStart = Stopwatch.GetTimestamp();
        var steps = 0;
        while (Time.Accumulator >= GameTime.FixedStep - 1e-6f)
        {
            if (steps == GameTime.MaxFixedStepsPerFrame)
            {
                Time.Accumulator = 0;
                break;
            }

            Time.Accumulator -= GameTime.FixedStep;
            Time.InFixedStep = true;
            try
            {
                RunList<FixedUpdateCall>(fixedUpdates);
                Physics.Step(GameTime.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }

            Time.AdvanceFixed();
            steps++;
        }

        var updateStart = Stopwatch.GetTimestamp();
        RunPendingStarts();
        RunList<UpdateCall>(updates);
        Routines.ResumeAll();
        RunList<LateUpdateCall>(lateUpdates);

        ProcessDestroys();

        var postedStart = Stopwatch.GetTimestamp();
        var posted = 0;
        while (mainThreadQueue.TryDequeue(out var work))
        {
            posted++;
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Error($"Background completion failed: {ex}");
            }
        }

        PostedWorkLastStep = posted;
        ads?.Tick();
        var scenesStart = Stopwatch.GetTimestamp();
        Scenes.ApplyPending();
        ProcessDestroys();
        LastStepTimes = new StepTimes(fixedStart - stepStart, updateStart - fixedStart, postedStart - updateStart,
            scenesStart - postedStart, Stopwatch.GetTimestamp() - scenesStart);

        updates.CompactIfNeeded();
        fixedUpdates.CompactIfNeeded();
        lateUpdates.CompactIfNeeded();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Run(frames, dt);
    }

    private interface ICallback
    {
        void Invoke(Component c);
    }

    private readonly struct UpdateCall : ICallback
    {
        public void Invoke(Component c) => c.Update();
    }

    private readonly struct FixedUpdateCall : ICallback
    {
        public void Invoke(Component c) => c.FixedUpdate();
    }

    private readonly struct LateUpdateCall : ICallback
    {
        public void Invoke(Component c) => c.LateUpdate();
    }

    /// <summary>Calls one callback on every subscribed component. Specialised per callback so the
    /// call is a plain virtual call; the try block sits outside the loop and a failing component
    /// is logged and skipped.</summary>
    private void RunList<TCall>(CallbackList list)
        where TCall : struct, ICallback
    {
        var items = list.Items;
        var n = list.Length;
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = items[i];
                    if (c is not null)
                    {
                        default(TCall).Invoke(c);
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{items[i]}: {ex}");
                i++;
            }
        }
    }

    private void ProcessDestroys()
    {
        // Destroy callbacks may destroy more objects; keep going until none is left.
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            DestroyNow(pendingDestroy[i]);
        }

        pendingDestroy.Clear();
    }

    /// <summary>Destroys every root object that is not kept across scene loads.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var r in roots.ToArray())
        {
            if (!r.SurvivesSceneLoads)
            {
                DestroyNow(r);
            }
        }
    }

    public void Dispose()
    {
        foreach (var r in roots.ToArray())
        {
            DestroyNow(r);
        }

        http?.Dispose();
        prefs?.Dispose();
        Physics.Dispose();
        Log.Dispose();
    }
}
