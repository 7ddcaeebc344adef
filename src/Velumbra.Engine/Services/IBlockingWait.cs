namespace Velumbra.Engine.Services;

/// <summary>
/// How the main thread runs work that must end before its frame goes on (the connectivity probe). No frame of the app
/// runs meanwhile, but a window host keeps its window alive: events pumped, the last frame shown again, a close request
/// taken at once.
/// </summary>
public interface IBlockingWait
{
    /// <summary>
    /// Runs <paramref name="work"/>, which blocks, to its end and rethrows what it threw; false when the app is closing
    /// first: the work's token is then cancelled and the work given up.
    /// </summary>
    bool Run(Action<CancellationToken> work);
}
