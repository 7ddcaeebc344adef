using System.Reflection;
using Velumbra.Service.Postgres;
using Xunit.Sdk;

namespace Velumbra.Service.Tests.Support;

/// <summary>The storage engines every storage test runs on: the embedded SQLite file and a PostgreSQL database.</summary>
public static class Engines
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The Database setting for a new, empty database of the engine: a database of the shared cluster for PostgreSQL.</summary>
    public static string NewDatabase(string engine) => engine switch
    {
        Sqlite => Sqlite,
        Postgres => PostgresCluster.Shared.NewDatabase(),
        _ => throw new ArgumentException($"No engine \"{engine}\".", nameof(engine)),
    };

    /// <summary>Points the options at a new database of the engine, unless they already name one.</summary>
    internal static void Use(string engine, CompanionOptions options)
    {
        if (options.Database == Sqlite)
            options.Database = NewDatabase(engine);
        options.Engines = [new PostgresEngine()];
    }
}

/// <summary>Runs a theory once per engine, the engine's name first, then the given arguments.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OverEnginesAttribute(params object?[]? data) : DataAttribute
{
    // A lone null argument arrives as a null array.
    private readonly object?[] _data = data ?? [null];

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) =>
        new[] { Engines.Sqlite, Engines.Postgres }.Select(engine => new object?[] { engine }.Concat(_data).ToArray());
}
