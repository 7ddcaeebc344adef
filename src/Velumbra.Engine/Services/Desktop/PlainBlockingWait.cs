namespace Velumbra.Engine.Services.Desktop;

/// <summary>The wait of a host without a window: nothing to keep alive, so it simply blocks.</summary>
public sealed class PlainBlockingWait : IBlockingWait
{
    public static readonly PlainBlockingWait Instance = new();

    private PlainBlockingWait()
    {
    }

#pragma warning disable RS0030 // the one place a host without a window blocks the main thread
    public bool Until(Task work)
    {
        ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
        return true;
    }
#pragma warning restore RS0030
}
