namespace Velumbra.Engine.Services;

/// <summary>Frees engine assets that nothing refers to any more, then runs a full garbage collection.</summary>
public interface IAssets
{
    void UnloadUnusedAssets();

    /// <summary>
    /// Packs the managed heap and hands its free memory back to the system: for the end of a large load, whose
    /// garbage the background collections leave as holes between the objects that stay. It stops the frame for a
    /// time that grows with what stays alive.
    /// </summary>
    void CompactHeap();
}
