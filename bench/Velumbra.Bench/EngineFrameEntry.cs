namespace Velumbra.Bench;

/// <summary>Lists the runtime's own frame bench with the others.</summary>
public sealed class EngineFrameEntry : IBench
{
    public string Name => "engine-frame";

    public string Description => "runtime cost per frame with 10,000 objects and 1,000 waiting tasks (µs)";

    public int Run(string[] args)
    {
        EngineFrameBench.Run();
        return 0;
    }
}
