using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;

namespace Velumbra.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Callbacks, in order: <see cref="Created"/> (once, when the object is first
/// active in a live scene), <see cref="OnEnabled"/> (each time it becomes active and enabled), <see cref="FirstRun"/>
/// (once, before its first frame), then <see cref="EveryFrame"/> and <see cref="FixedTick"/>; <see cref="OnDisabled"/>,
/// <see cref="Destroyed"/> and <see cref="AppQuit"/> as those happen.
/// </summary>
/// <remarks>
/// The engine reaches a component's fields, constructors and operations by reflection (cloning, wiring checks,
/// <see cref="Invoke"/>, which callbacks it overrides), so every component type keeps them when the app is compiled
/// ahead of time.
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Runtime Runtime => Owner.Runtime;

    public EngineServices Services => Runtime.Services;

    /// <summary>Whether the component takes part: a disabled component gets no frame callbacks (and a widget is not drawn).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _owner?.Runtime.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true, IsDestroyed: false };

    internal bool WasCreated { get; set; }

    internal bool HasRun { get; set; }

    internal bool IsLiveEnabled { get; set; }

    internal bool IsPendingFirstRun { get; set; }

    /// <summary>Set when created: whether its class has an OnEnabled or an OnDisabled of its own.</summary>
    internal bool HasOnEnabled { get; set; }

    internal bool HasOnDisabled { get; set; }

    /// <summary>True once the object's destruction has taken effect.</summary>
    internal bool IsGone { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    internal List<StepwiseTask>? Tasks { get; set; }

    /// <summary>Called once, when the object first is active in a live scene; fields are already wired.</summary>
    protected internal virtual void Created()
    {
    }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Called once, before the component's first <see cref="EveryFrame"/>.</summary>
    protected internal virtual void FirstRun()
    {
    }

    protected internal virtual void EveryFrame()
    {
    }

    /// <summary>Called once per fixed step with the step's length in seconds.</summary>
    protected internal virtual void FixedTick(double step)
    {
    }

    protected internal virtual void AppQuit()
    {
    }

    /// <summary>Called when the object's destruction takes effect, at the end of a frame.</summary>
    /// <summary>After a clone's fields were copied from its template, before it wakes.</summary>
    protected internal virtual void Copied()
    {
    }

    /// <summary>When the object goes for good, whether or not the component ever woke.</summary>
    protected internal virtual void Gone()
    {
    }

    protected internal virtual void Destroyed()
    {
    }

    /// <summary>A pointer press on the object that carries this component, after hit testing.</summary>
    public virtual void OnPointerDown(PointerEvent e)
    {
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
    }

    /// <summary>Starts a stepwise task owned by this component. Its first step runs now, inside this call.</summary>
    public StepwiseTask StartTask(IEnumerable<Wait?> routine, string? name = null) =>
        Runtime.Scheduler.Start(this, routine.GetEnumerator(), name ?? routine.GetType().Name);

    public void StopAllTasks() => Runtime.Scheduler.StopAll(this);

    /// <summary>Runs the parameterless operation named <paramref name="method"/> of this component after some seconds.</summary>
    public void Invoke(string method, double seconds)
    {
        var info = GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless operation named '{method}'.", nameof(method));
        Runtime.Scheduler.Delay(this, info, seconds);
    }

    public void CancelInvoke() => Runtime.Scheduler.CancelDelayed(this);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? FindInstance<T>() where T : class => Runtime.FindInstance<T>();

    public override string ToString() => $"{GetType().Name} on {_owner?.Path ?? "(detached)"}";
}
