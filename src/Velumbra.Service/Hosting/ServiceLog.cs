using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Extensions.Logging;
using Velumbra.Service.Storage;
using Velumbra.Shared;

namespace Velumbra.Service.Hosting;

/// <summary>The log file in the data folder (see <see cref="RollingLogFile"/>), with this service's information lines.</summary>
internal static class ServiceLog
{
    private const string Template = "{UtcTimestamp:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Level} {SourceContext}: {Message:lj}{NewLine}{Exception}";

    public static void Add(ILoggingBuilder logging, DataPaths paths, long fileBytes)
    {
        var file = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.Sink(new RollingLogFile(paths.Log, fileBytes, Template))
            .CreateLogger();
        logging.AddProvider(new SerilogLoggerProvider(file, dispose: true));
        // The file keeps this service's own information lines; the framework's stay at warnings.
        logging.AddFilter<SerilogLoggerProvider>("Velumbra", LogLevel.Information);
    }
}
