namespace Velumbra.Service.Hosting;

/// <summary>
/// Turns what the outside world can break at start (a folder that cannot be written, a damaged database, a taken
/// address) into a <see cref="CompanionStartException"/> whose message names the cause and what to do.
/// </summary>
internal static class StartStep
{
    public static void Run(Action step, Func<Exception, string?> describe) => Run(() =>
    {
        step();
        return 0;
    }, describe);

    public static T Run<T>(Func<T> step, Func<Exception, string?> describe)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (describe(e) is { } message)
        {
            throw new CompanionStartException(message, e);
        }
    }

    public static async Task<T> RunAsync<T>(Func<Task<T>> step, Func<Exception, string?> describe)
    {
        try
        {
            return await step();
        }
        catch (Exception e) when (describe(e) is { } message)
        {
            throw new CompanionStartException(message, e);
        }
    }

    public static async Task RunAsync(Func<Task> step, Func<Exception, string?> describe)
    {
        try
        {
            await step();
        }
        catch (Exception e) when (describe(e) is { } message)
        {
            throw new CompanionStartException(message, e);
        }
    }

    public static string? Folder(string folder, Exception e) => e is IOException or UnauthorizedAccessException
        ? $"no se puede escribir en la carpeta de datos {folder} ({e.Message}). Elija otra con --data-dir o dé permiso de escritura al usuario del servicio."
        : null;

    public static string? Address(string urls, Exception e) => e is IOException
        ? $"no se pudo escuchar en {urls} ({e.Message}). Elija otra dirección o puerto con --urls."
        : null;
}
