namespace Velumbra.Engine.Core;

/// <summary>
/// The operations bound to a widget event. Bind component operations as method groups (<c>list.Add(c.Login)</c>):
/// cloning a template rebinds those to the clone's own components; a lambda keeps its original target.
/// </summary>
public sealed class EventList : ICloneRemappable
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(Action handler) => _handlers.Add(handler);

    public void Remove(Action handler) => _handlers.Remove(handler);

    public void Clear() => _handlers.Clear();

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
            h();
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new EventList();
        foreach (var h in _handlers)
            copy._handlers.Add((Action)Cloner.RemapDelegate(h, remap));
        return copy;
    }
}

/// <summary>An <see cref="EventList"/> whose operations take one argument (a new value, a text).</summary>
public sealed class EventList<T> : ICloneRemappable
{
    private readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;

    public void Add(Action<T> handler) => _handlers.Add(handler);

    public void Remove(Action<T> handler) => _handlers.Remove(handler);

    public void Clear() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
            h(value);
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new EventList<T>();
        foreach (var h in _handlers)
            copy._handlers.Add((Action<T>)Cloner.RemapDelegate(h, remap));
        return copy;
    }
}
