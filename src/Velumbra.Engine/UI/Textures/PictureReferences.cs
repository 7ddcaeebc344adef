using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Textures;

/// <summary>Which textures the live scenes still draw from, so that unloading frees only the others.</summary>
public static class PictureReferences
{
    /// <summary>
    /// The textures of the pictures of every Image in the live scenes, shown or hidden (a hidden object may be shown
    /// again), plus the placeholders and the extra textures the caller keeps.
    /// </summary>
    public static HashSet<Texture> Collect(Runtime runtime, IEnumerable<Texture>? alsoKeep = null)
    {
        var set = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var scene in runtime.LiveScenes)
            foreach (var o in scene.AllObjects())
                foreach (var c in o.Components)
                    if (c is Image { Sprite: { } sprite })
                        set.Add(sprite.Texture);
        if (alsoKeep != null)
            set.UnionWith(alsoKeep);
        return set;
    }

    /// <summary>Frees, through <paramref name="factory"/>, every texture no live Image refers to (placeholders stay).</summary>
    public static void UnloadUnused(Runtime runtime, ITextureFactory factory)
    {
        var keep = Collect(runtime, [Placeholder.WhiteTexture(factory)]);
        factory.UnloadUnused(keep.Contains);
    }
}
