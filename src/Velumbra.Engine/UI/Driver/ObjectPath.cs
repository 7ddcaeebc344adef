using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Driver;

/// <summary>
/// Finds objects by path: names joined by "/", starting at a root of a live scene; a segment "#k" is the k-th child
/// (the k-th root when first). Where names repeat, shown objects are tried first. A first segment that names no root
/// is looked for anywhere in the live scenes, in tree order.
/// </summary>
public static class ObjectPath
{
    public static SceneObject? Find(Runtime runtime, string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return null;
        var roots = runtime.LiveScenes.SelectMany(s => s.Roots).Where(o => !o.IsDestroyed).ToList();
        var found = Resolve(Match(roots, segments[0]), segments, 1);
        if (found != null || IsIndex(segments[0], out _))
            return found;
        var anywhere = runtime.LiveScenes.SelectMany(s => s.AllObjects()).Where(o => !o.IsDestroyed && o.Name == segments[0]);
        return Resolve(ShownFirst(anywhere), segments, 1);
    }

    private static SceneObject? Resolve(IEnumerable<SceneObject> candidates, string[] segments, int next)
    {
        foreach (var c in candidates)
        {
            if (next == segments.Length)
                return c;
            var found = Resolve(Match(c.Children, segments[next]), segments, next + 1);
            if (found != null)
                return found;
        }

        return null;
    }

    private static IEnumerable<SceneObject> Match(IReadOnlyList<SceneObject> siblings, string segment)
    {
        if (IsIndex(segment, out var k))
            return k < siblings.Count && !siblings[k].IsDestroyed ? [siblings[k]] : [];
        return ShownFirst(siblings.Where(o => o.Name == segment && !o.IsDestroyed));
    }

    private static IEnumerable<SceneObject> ShownFirst(IEnumerable<SceneObject> objects)
    {
        var list = objects.ToList();
        return list.Where(o => o.ActiveInHierarchy).Concat(list.Where(o => !o.ActiveInHierarchy));
    }

    private static bool IsIndex(string segment, out int k)
    {
        k = -1;
        return segment.Length > 1 && segment[0] == '#' && int.TryParse(segment.AsSpan(1), out k) && k >= 0;
    }
}
