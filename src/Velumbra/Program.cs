/*
 * Passes the command-line arguments to AppLauncher and returns its awaited result as exit code.
 */
using Velumbra.Hosting;

return await AppLauncher.RunAsync(args);
