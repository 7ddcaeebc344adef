using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Engine.Time;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Textures;
using Velumbra.Platform;
using Velumbra.Platform.Mpris;
using Velumbra.Platform.Push;
using Velumbra.Service;
using Velumbra.Shared;

namespace Velumbra.Hosting;

/// <summary>From the command line to a running app: settings, the embedded service, the services, the host.</summary>
public static class AppLauncher
{
    public const int BadSettingsExitCode = 2;

    public static async Task<int> RunAsync(string[] args)
    {
        LaunchOptions options;
        try
        {
            if (LaunchOptions.AsksForHelp(args))
            {
                await Console.Out.WriteAsync(LaunchHelp.Text());
                return 0;
            }

            options = LaunchOptions.Read(args);
        }
        catch (LaunchOptionsException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message);
            return BadSettingsExitCode;
        }

        foreach (var warning in options.Warnings)
            await Console.Error.WriteLineAsync(warning);
        if (!VelumbraApp.SceneNames.Contains(options.Scene))
        {
            await Console.Error.WriteLineAsync($"Escena desconocida: «{options.Scene}». Escenas: {string.Join(", ", VelumbraApp.SceneNames)}.");
            return BadSettingsExitCode;
        }

        var refusals = Addresses.Refusals(options);
        if (refusals.Count > 0)
        {
            foreach (var r in refusals)
                await Console.Error.WriteLineAsync(r);
            return BadSettingsExitCode;
        }

        Engine.Raylib.NativeHeap.ReturnLargeBlocks();
        using var fileLog = new FileLog(options.DataDir);
        var log = new LogRecorder(fileLog);
        try
        {
            // Preferences, the push state and what was heard: the user's alone, as the data folder is.
            PrivateModes.Folder(options.ConfigDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"No se pudo preparar la carpeta de configuración {options.ConfigDir} ({e.Message}); las preferencias no se guardarán.");
        }

        var bench = BenchEvents.FromEnvironment();
        bench.Emit("process-start");
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
        {
            if (LeftoverFiles.Sweep(options, self.StartTime.ToUniversalTime()) is > 0 and var swept)
                log.Line($"Archivos temporales de una ejecución interrumpida borrados: {swept}");
        }

        RunningCompanion? embedded = null;
        try
        {
            if (options.AccountService is null)
                embedded = await EmbeddedService.StartAsync(options, log);
            var settings = Addresses.Resolve(options, embedded?.Address ?? new Uri(options.AccountService!)) with
            {
                StartNotice = embedded is null ? "" : EmbeddedService.Notice(embedded),
            };
            return options.Headless ? RunHeadless(options, settings, log, bench) : WindowApp.Run(options, settings, log, bench);
        }
        finally
        {
            if (embedded != null)
                await embedded.DisposeAsync();
        }
    }

    /// <summary>Builds the runtime on <paramref name="clock"/> with the desktop services and the app installed.</summary>
    /// <param name="raiseWindow">Brings the window forward when the desktop asks; null without a window.</param>
    public static (Runtime Runtime, UiSystem Ui) Compose(LaunchOptions options, AppSettings settings, LogRecorder log, IClock clock, ITextureFactory textures, Engine.UI.Drawing.ITextMeasure measure, IClipboard clipboard, IBlockingWait blockingWait, IBenchEvents bench, IAudioOutput? sound = null, Action? raiseWindow = null)
    {
        Runtime? runtime = null;
        var services = DesktopServices.Create(options, settings, log, blockingWait, () => runtime?.FrameCount ?? -1, () => PictureReferences.UnloadUnused(textures));
        runtime = new Runtime(clock, services);
        runtime.SceneActivated += scene => bench.Emit("scene-active", ("name", scene.Name));
        var ui = new UiSystem(runtime, measure, clipboard);
        VelumbraApp.Install(runtime, settings, textures, sound, bench);
        runtime.AddFeature<IPush>(new DesktopPush(settings.AccountService, options.ConfigDir, log, iconPath: Path.Combine(AppPictures.DefaultFolder, "logo.png"), changed: runtime.Wake));
        var media = MprisService.Start(busAddress: null, log, raiseWindow, runtime.Wake);
        runtime.AddFeature<IDesktopMedia>(media);
        runtime.AddFeature<IIdleInhibitor>(new ScreenSaverInhibitor(media.Connected, log));
        return (runtime, ui);
    }

    /// <summary>The scripted driver of --drive (a file, or "-" for standard input), or null.</summary>
    public static ScriptedDriver? Driver(LaunchOptions options, UiSystem ui, IScreenCapture capture, LogRecorder log)
    {
        if (options.Drive is null)
            return null;
        var script = options.Drive == "-" ? Arriving(Console.In) : DriverScript.Whole(File.ReadAllLines(options.Drive));
        return new ScriptedDriver(ui, script, capture, () => log.Entries.Select(e => e.Text).ToList());
    }

    private static int RunHeadless(LaunchOptions options, AppSettings settings, LogRecorder log, IBenchEvents bench)
    {
        var (runtime, ui) = Compose(options, settings, log, new RealClock(), new HeadlessTextures(), new Engine.UI.Drawing.FixedAdvanceMeasure(), new MemoryClipboard(), PlainBlockingWait.Instance, bench);
        var driver = Driver(options, ui, new DrawListCapture(ui), log);
        runtime.Scenes.LoadNow(options.Scene);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        HeadlessLoop.Run(runtime, ui, stop.Token);
        return driver?.ExitCode ?? 0;
    }

    /// <summary>Each line of <paramref name="reader"/> as it arrives, read on a thread of its own until the end.</summary>
    private static DriverScript Arriving(TextReader reader)
    {
        var script = new DriverScript();
        var thread = new Thread(() =>
        {
            while (reader.ReadLine() is { } line)
                script.Add(line);
            script.Complete();
        })
        {
            IsBackground = true,
            Name = "drive standard input",
        };
        thread.Start();
        return script;
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string _text = "";

        public string GetText() => _text;

        public void SetText(string text) => _text = text;
    }
}
