using Velumbra.Engine.Services;

namespace Velumbra.Startup;

/// <summary>
/// The one implementation behind every screen's CheckForInternetConnection: the reachability state first, then a
/// blocking GET of the probe page on the calling thread. Keeps no state: every call makes a fresh request.
/// </summary>
public sealed class ConnectivityProbe(IReachability reachability, IBlockingWebClient client, string probeUrl)
{
    public bool Check()
    {
        if (!reachability.IsReachable)
            return false;
        try
        {
            client.Open(probeUrl);
            return true;
        }
        catch (Exception)
        {
            // Every failure of the probe means "not reachable"; nothing is logged or shown.
            return false;
        }
    }
}
