using System.Diagnostics;

namespace Velumbra.Bench;

/// <summary>The Debian tools a bench runs, installed when missing, and the long episode it plays.</summary>
public static class Tools
{
    private static readonly Dictionary<string, string> Packages = new()
    {
        ["mpv"] = "mpv", ["lame"] = "lame", ["parec"] = "pulseaudio-utils", ["pulseaudio"] = "pulseaudio", ["curl"] = "curl",
        ["Xvfb"] = "xvfb", ["dbus-daemon"] = "dbus", ["gpodder"] = "gpodder", ["gpo"] = "gpodder", ["import"] = "imagemagick",
        ["libXtst.so.6"] = "libxtst6", ["libXdamage.so.1"] = "libxdamage1",
    };

    /// <summary>Installs the packages of the commands (or, named "lib….so.N", the shared libraries) that are missing.</summary>
    public static void Require(params string[] commands)
    {
        var missing = commands.Where(c => !Present(c)).Select(c => Packages[c]).Distinct().ToArray();
        if (missing.Length == 0)
            return;
        Console.Error.WriteLine($"Installing {string.Join(", ", missing)}…");
        RunOrThrow("apt-get", ["update", "-qq"]);
        RunOrThrow("apt-get", ["install", "-y", "-qq", .. missing]);
    }

    /// <summary>
    /// A mono MP3 of a soft tone at 44.1 kHz and 64 kbit/s, as a spoken episode is published, with the encoder's
    /// header frame; kept in the temporary folder.
    /// </summary>
    public static string Episode(int seconds)
    {
        var path = Path.Combine(Path.GetTempPath(), $"velumbra-bench-episode-{seconds}s-44k-64.mp3");
        if (File.Exists(path))
            return path;
        const int rate = 44100;
        var start = new ProcessStartInfo("lame", ["--quiet", "-r", "-s", "44.1", "--bitwidth", "16", "--signed", "--little-endian", "-m", "m", "-b", "64", "-", path + ".part"])
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
        };
        using (var lame = Process.Start(start) ?? throw new InvalidOperationException("lame did not start."))
        {
            lame.BeginErrorReadLine();
            var second = new byte[rate * 2];
            for (var i = 0; i < rate; i++)
                BitConverter.TryWriteBytes(second.AsSpan(2 * i), (short)(6000 * Math.Sin(2 * Math.PI * 330 * i / rate)));
            using (var input = lame.StandardInput.BaseStream)
                for (var s = 0; s < seconds; s++)
                    input.Write(second);
            lame.WaitForExit();
            if (lame.ExitCode != 0)
                throw new InvalidOperationException("lame failed.");
        }

        File.Move(path + ".part", path, overwrite: true);
        return path;
    }

    private static bool Present(string name)
    {
        if (!name.StartsWith("lib", StringComparison.Ordinal) || !name.Contains(".so", StringComparison.Ordinal))
            return OnPath(name);
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var handle))
            return false;
        System.Runtime.InteropServices.NativeLibrary.Free(handle);
        return true;
    }

    private static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, command)));

    private static void RunOrThrow(string file, string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args)) ?? throw new InvalidOperationException($"{file} did not start.");
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}).");
    }
}
