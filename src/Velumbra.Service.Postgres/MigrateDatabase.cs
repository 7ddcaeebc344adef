/*
 * Answers with exit code 2 whatever the arguments, and writes to neither writer.
 */
namespace Velumbra.Service.Postgres;
internal static class MigrateDatabase { public const string Command = "migrate-database"; public static Task<int> RunAsync(string[] a, TextWriter o, TextWriter e) => Task.FromResult(2); }
