/*
 * Hands the rest of the arguments to the migration when the first is its command name; anything
 * else, no arguments included, goes to the ordinary command line.
 */
using Velumbra.Service.Hosting;
using Velumbra.Service.Postgres;
using Velumbra.Service.Postgres.Migration;

return args.FirstOrDefault() == MigrateDatabase.Command
    ? await MigrateDatabase.RunAsync(args[1..], Console.Out, Console.Error)
    : await CommandLine.RunAsync(args, Console.Out, Console.Error, [new PostgresEngine()]);
