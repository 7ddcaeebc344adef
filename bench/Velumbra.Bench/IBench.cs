namespace Velumbra.Bench;

/// <summary>One benchmark: add a class implementing this (one file per bench) and the runner lists it.</summary>
public interface IBench
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>
    /// The name of its file in bench/results/ when run with <paramref name="args"/>, or null for the words of its
    /// command line (a bench whose words only choose parts of one table keeps one file).
    /// </summary>
    string? ResultsName(string[] args) => null;

    /// <summary>Runs the bench, printing its figures; returns the process exit code.</summary>
    int Run(string[] args);
}
