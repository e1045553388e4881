using System.Collections;
using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Base of every behaviour. The engine calls the lifecycle methods that a subclass overrides:
/// <see cref="Awake"/> once when the object first becomes active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> on every activation change, <see cref="Start"/> once before the first
/// update, then <see cref="FixedUpdate"/>, trigger callbacks, <see cref="Update"/> and
/// <see cref="LateUpdate"/> each frame, and <see cref="OnDestroy"/> when the object is destroyed.
/// Public fields are filled from content files.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal List<Routine>? routines;
    internal List<(Func<IEnumerator> Body, Routine Routine)>? wakeRoutines;
    internal ComponentCallbacks callbacks;
    internal readonly int[] slots = [-1, -1, -1];

    private GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public string Name => GameObject.Name;

    /// <summary>Turning a component off calls <see cref="OnDisable"/> and stops its per-frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (gameObject is not null && !destroyed)
            {
                gameObject.Engine.ComponentEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    public bool IsDestroyed => destroyed;

    // Shortcuts to the engine's services for behaviour code.
    protected GameTime Time => Engine.Time;

    protected Log Log => Engine.Log;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        callbacks = ComponentCallbacks.Of(GetType());
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Another collider began to overlap this object's trigger volume, or this object's
    /// collider entered another's volume.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The overlap with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component. It runs at once up to its first
    /// yield and ends when its object is destroyed or deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts timed work that belongs to the component's waking (call it from <see cref="Awake"/> or
    /// <see cref="OnEnable"/>). It ends with its object like any routine; but if the object is
    /// deactivated before the component's first frame (a sibling hid it while the group was being
    /// spawned), the work begins afresh when the component first runs instead of being lost.
    /// </summary>
    protected Routine StartWakeRoutine(Func<IEnumerator> body)
    {
        var routine = Engine.Routines.Start(this, body(), quiet: true);
        if (!started)
        {
            (wakeRoutines ??= new()).Add((body, routine));
        }

        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Spawns a copy of a template by name; null (with an error in the log) when there is none.</summary>
    protected GameObject? Spawn(string templateName) => Engine.Spawn(templateName);

    protected GameObject? Spawn(Template? template) => Engine.Spawn(template);

    protected GameObject? Spawn(string templateName, Vector3 position, Quaternion rotation) => Engine.Spawn(templateName, position, rotation);

    protected static void Destroy(GameObject? obj) => obj?.Destroy();

    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal readonly record struct ComponentCallbacks(bool Update, bool FixedUpdate, bool LateUpdate)
{
    // Sized for every component type the game has (a few hundred), so that the first spawn of a new type
    // during play (a scare's face) never grows the table in that frame.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentCallbacks> Cache = new(Environment.ProcessorCount, 1024);

    public static ComponentCallbacks Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentCallbacks(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.FixedUpdate)),
        Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
