using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Textures;

/// <summary>Which textures the live scenes still use, so that unloading frees only the others.</summary>
public static class PictureReferences
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PictureFields = new();

    /// <summary>
    /// The textures that any component of the live scenes holds, shown or hidden (a hidden object may be shown again):
    /// an Image's picture, and any field holding a texture or a picture, alone or in an array or list (a screen keeps
    /// decoded images it shows only at its next build). Plus the extra textures the caller keeps.
    /// </summary>
    public static HashSet<Texture> Collect(Runtime runtime, IEnumerable<Texture>? alsoKeep = null)
    {
        var set = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var scene in runtime.LiveScenes)
            foreach (var o in scene.AllObjects())
                foreach (var c in o.Components)
                    foreach (var f in FieldsOf(c.GetType()))
                        Add(set, f.GetValue(c));
        if (alsoKeep != null)
            set.UnionWith(alsoKeep);
        return set;
    }

    /// <summary>Frees, through <paramref name="factory"/>, every texture no live component refers to (placeholders stay).</summary>
    public static void UnloadUnused(Runtime runtime, ITextureFactory factory)
    {
        var keep = Collect(runtime, [Placeholder.WhiteTexture(factory)]);
        factory.UnloadUnused(keep.Contains);
    }

    private static void Add(HashSet<Texture> set, object? value)
    {
        switch (value)
        {
            case Texture t:
                set.Add(t);
                break;
            case Sprite s:
                set.Add(s.Texture);
                break;
            case IEnumerable items and not string:
                foreach (var item in items)
                    if (item is Texture or Sprite)
                        Add(set, item);
                break;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => PictureFields.GetOrAdd(type, static t =>
    {
        var found = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (HoldsPictures(f.FieldType))
                    found.Add(f);
        return [.. found];
    });

    private static bool HoldsPictures(Type type)
    {
        if (type == typeof(Texture) || type == typeof(Sprite))
            return true;
        if (type.IsArray)
            return HoldsPictures(type.GetElementType()!);
        return type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type) && type.GetGenericArguments().Any(HoldsPictures);
    }
}
