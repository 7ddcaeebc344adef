using Microsoft.Extensions.Logging;
using Serilog;
using Serilog.Extensions.Logging;
using Velumbra.Service.Storage;
using Velumbra.Shared;

namespace Velumbra.Service.Hosting;

/// <summary>
/// The log file in the data folder: rolled by size with a cap on the files kept. A write that fails (a full disk)
/// is dropped inside the sink, so logging never fails a request.
/// </summary>
internal static class ServiceLog
{
    public const int RetainedFiles = 5;

    private const string Template = "{UtcTimestamp:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Level} {SourceContext}: {Message:lj}{NewLine}{Exception}";

    public static void Add(ILoggingBuilder logging, DataPaths paths, long fileBytes)
    {
        var file = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(paths.Log, outputTemplate: Template, formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                fileSizeLimitBytes: fileBytes, rollOnFileSizeLimit: true, retainedFileCountLimit: RetainedFiles,
                hooks: new PrivateFiles())
            .CreateLogger();
        logging.AddProvider(new SerilogLoggerProvider(file, dispose: true));
        // The file keeps this service's own information lines; the framework's stay at warnings.
        logging.AddFilter<SerilogLoggerProvider>("Velumbra", LogLevel.Information);
    }

    private sealed class PrivateFiles : Serilog.Sinks.File.FileLifecycleHooks
    {
        public override Stream OnFileOpened(string path, Stream underlyingStream, System.Text.Encoding encoding)
        {
            PrivateModes.File(path);
            return underlyingStream;
        }
    }
}
