namespace Velumbra.Bench;

/// <summary>One benchmark: add a class implementing this (one file per bench) and the runner lists it.</summary>
public interface IBench
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the bench, printing its figures; returns the process exit code.</summary>
    int Run(string[] args);
}
