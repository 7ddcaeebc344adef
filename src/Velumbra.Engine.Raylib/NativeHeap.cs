using System.Runtime.InteropServices;

namespace Velumbra.Engine.Raylib;

/// <summary>
/// The C library's heap, which image decoding, the software rasteriser's textures, SQLite and compression allocate
/// from. glibc raises the size above which a block gets a mapping of its own each time such a block is freed, so the
/// large buffers of a load then stay inside the threads' arenas after they are freed: 42 MB of the embedded default
/// with 1,000 entries.
/// </summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3;

    /// <summary>glibc's own starting threshold; fixing it keeps it from rising.</summary>
    private const int LargeBlockBytes = 128 * 1024;

    /// <summary>Keeps blocks of 128 KiB and more in mappings of their own, given back when freed. Elsewhere than glibc it does nothing.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = mallopt(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its heap keeps its own policy.
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
