using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velumbra.Engine.Core;

/// <summary>
/// Deep copies of object trees. Copies each component's public instance fields and its non-public fields marked
/// <see cref="SerializedAttribute"/>; a reference to an object or component inside the template becomes a reference
/// to the clone's own; lists, dictionaries, arrays and event lists are copied with their items remapped; other references (textures,
/// pictures, outside objects) are shared.
/// </summary>
public static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>Clones <paramref name="template"/> as the last child of <paramref name="parent"/>.</summary>
    public static SceneObject Clone(SceneObject template, SceneObject parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CopyTree(template, parent, map);

        object? Remap(object? value) => value != null && map.TryGetValue(value, out var mapped) ? mapped : value;

        foreach (var (source, copy) in map)
            if (source is Component sc)
                CopyFields(sc, (Component)copy, Remap);
        foreach (var copy in map.Values)
            if (copy is Component cc)
                cc.Copied();

        parent.Runtime.Lifecycle.SubtreeAttached(clone);
        return clone;
    }

    internal static Delegate RemapDelegate(Delegate d, Func<object?, object?> remap)
    {
        var parts = d.GetInvocationList();
        var rebuilt = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var target = remap(p.Target);
            rebuilt[i] = ReferenceEquals(target, p.Target) || target is null
                ? p
                : Delegate.CreateDelegate(p.GetType(), target, p.Method);
        }

        return Delegate.Combine(rebuilt)!;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, parent.Scene);
        copy.SetActiveSilently(source.ActiveSelf);
        parent.AddExistingChild(copy);
        map[source] = copy;
        foreach (var c in source.Components)
        {
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor to be cloned."));
            cc.SetEnabledSilently(c.Enabled);
            copy.AttachCloned(cc);
            map[c] = cc;
        }

        foreach (var child in source.Children)
            CopyTree(child, copy, map);
        return copy;
    }

    private static void CopyFields(Component source, Component target, Func<object?, object?> remap)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), f.GetValue(target), remap));
    }

    // own: what the clone's field already holds (from its initializer); a collection is copied into it.
    private static object? CopyValue(object? value, object? own, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case string or ValueType:
                return value;
            case SceneObject or Component:
                return remap(value);
            case ICloneRemappable r:
                return r.CloneRemapped(remap);
            case Delegate d:
                return RemapDelegate(d, remap);
            case Array a:
            {
                var copy = Array.CreateInstanceFromArrayType(a.GetType(), a.Length);
                for (var i = 0; i < a.Length; i++)
                    copy.SetValue(CopyValue(a.GetValue(i), null, remap), i);
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType:
            {
                var copy = (IDictionary)CollectionFor(value, own);
                foreach (DictionaryEntry e in dict)
                    copy[e.Key] = CopyValue(e.Value, null, remap);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)CollectionFor(value, own);
                foreach (var item in list)
                    copy.Add(CopyValue(item, null, remap));
                return copy;
            }
            default:
                return value;
        }
    }

    // The clone's own empty collection of the template's type: the one its field initializer made, else a new one.
    // Code compiled ahead of time cannot construct a collection type found only at run time, so there a field
    // without an initializer fails, saying so, instead of sharing the template's collection.
    private static ICollection CollectionFor(object template, object? own)
    {
        if (own is ICollection mine && !ReferenceEquals(mine, template) && mine.GetType() == template.GetType())
        {
            if (mine is IList list)
                list.Clear();
            else if (mine is IDictionary dictionary)
                dictionary.Clear();
            return mine;
        }

        try
        {
            return NewLike(template);
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException(
                $"A {template.GetType().Name} held by a component cannot be made for its clone here; give the field an initializer (= []) so that each clone has its own.", e);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Reached only when the clone's field holds no collection; CollectionFor reports the failure compiled code gives.")]
    private static ICollection NewLike(object collection) => (ICollection)Activator.CreateInstance(collection.GetType())!;

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        if (FieldsByType.TryGetValue(type, out var known))
            return known;
        var fields = new List<FieldInfo>();
        for (var k = type; k != typeof(Component); k = BaseComponent(k))
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))
                    fields.Add(f);
        return FieldsByType[type] = [.. fields];
    }

    // Every class between a component type and Component is a component type too, so Component's annotation keeps
    // its members; the analysis cannot follow that through BaseType.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "A base class of a component type below Component is itself a component type.")]
    [return: DynamicallyAccessedMembers(Component.ReflectedMembers)]
    private static Type BaseComponent(Type type) => type.BaseType!;
}
