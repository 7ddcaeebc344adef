using System.Diagnostics;
using Velumbra.Service;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// The demo catalogue the embedded service writes on its first start, and a long episode published on top of it with
/// the service's own command: the first demo episode, re-encoded at 320 kb/s, repeated to the size asked for.
/// </summary>
public static class LongEpisode
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static async Task PublishAsync(string servicio, string scratch, long bytes, string title, string guest)
    {
        await using (await CompanionService.StartAsync(new CompanionOptions { DataDir = servicio }).WaitAsync(Limit))
        {
        }

        var contenido = Path.Combine(servicio, "contenido");
        var tone = Path.Combine(scratch, "tono.mp3");
        // No Info tag: repeated, it would claim the length of one copy.
        Run("lame", "--quiet", "--mp3input", "-t", "-b", "320", Path.Combine(contenido, "audios", "Podcast1.mp3"), tone);
        var copy = File.ReadAllBytes(tone);
        var large = Path.Combine(scratch, "largo.mp3");
        using (var file = File.Create(large))
            for (long written = 0; written < bytes; written += copy.Length)
                file.Write(copy, 0, (int)Math.Min(copy.Length, bytes - written));
        Service("add-episode", "--data-dir", servicio, "--mp3", large, "--thumbnail", Path.Combine(contenido, "miniaturas", "Miniatura1.png"),
            "--title", title, "--guest", guest, "--description", "Una conversación larga sobre la protección solar.",
            "--summary", "Protección solar.");
        File.Delete(large);
        File.Delete(tone);
    }

    /// <summary>Runs the companion service's own command line.</summary>
    public static void Service(params string[] args) => Run(Path.Combine(AppContext.BaseDirectory, "Velumbra.Service.Host"), args);

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{program} did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(Limit), $"{program} did not end.");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: exit code {process.ExitCode}\n{text}\n{error.Result}");
    }
}
