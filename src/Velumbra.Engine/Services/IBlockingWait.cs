namespace Velumbra.Engine.Services;

/// <summary>
/// How the main thread waits for work that must end before its frame goes on (the connectivity probe). No frame of
/// the app runs meanwhile, but a window host keeps its window alive: events pumped, the last frame shown again, a
/// close request taken at once.
/// </summary>
public interface IBlockingWait
{
    /// <summary>Waits until <paramref name="work"/> ends; false when the app is closing first, and the work is to be given up.</summary>
    bool Until(Task work);
}
