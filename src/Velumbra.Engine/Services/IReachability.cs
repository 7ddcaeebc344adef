namespace Velumbra.Engine.Services;

/// <summary>The network reachability state as the platform reports it, read on the spot.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}
