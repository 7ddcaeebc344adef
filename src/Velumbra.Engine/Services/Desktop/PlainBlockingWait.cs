namespace Velumbra.Engine.Services.Desktop;

/// <summary>The wait of a host without a window: nothing to keep alive, so the work runs on the calling thread.</summary>
public sealed class PlainBlockingWait : IBlockingWait
{
    public static readonly PlainBlockingWait Instance = new();

    private PlainBlockingWait()
    {
    }

    public bool Run(Action<CancellationToken> work)
    {
        work(CancellationToken.None);
        return true;
    }
}
