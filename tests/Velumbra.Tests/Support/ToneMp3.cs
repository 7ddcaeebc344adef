using System.Diagnostics;

namespace Velumbra.Tests.Support;

/// <summary>
/// Real MP3 files of a steady tone, encoded by lame from samples made here (mono, 16 kHz, 16 kbit/s unless asked
/// otherwise, with the encoder's header frame). Each one is made once per machine and kept in the temporary folder.
/// </summary>
public static class ToneMp3
{
    private const int Rate = 16000;
    private static readonly Lock Gate = new();

    public static string Seconds(int seconds, int hertz = 440, int kbps = 16)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velumbra-test-mp3");
        var path = Path.Combine(folder, kbps == 16 ? $"tono-{seconds}s-{hertz}hz.mp3" : $"tono-{seconds}s-{hertz}hz-{kbps}k.mp3");
        lock (Gate)
        {
            if (File.Exists(path))
                return path;
            Directory.CreateDirectory(folder);
            var partial = path + "." + Environment.ProcessId + ".part";
            Encode(seconds, hertz, kbps, partial);
            File.Move(partial, path, overwrite: true);
            return path;
        }
    }

    private static void Encode(int seconds, int hertz, int kbps, string path)
    {
        var start = new ProcessStartInfo("lame", ["--quiet", "-r", "-s", "16", "--bitwidth", "16", "--signed", "--little-endian", "-m", "m", "-b", kbps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-", path])
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
        };
        Process lame;
        try
        {
            lame = Process.Start(start) ?? throw new InvalidOperationException("lame did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The playback tests make their MP3s with lame: apt-get install lame (./test.sh installs it).", e);
        }

        using (lame)
        {
            lame.ErrorDataReceived += (_, _) => { };
            lame.BeginErrorReadLine();
            var second = new byte[Rate * 2];
            for (var i = 0; i < Rate; i++)
                BitConverter.TryWriteBytes(second.AsSpan(2 * i), (short)(8000 * Math.Sin(2 * Math.PI * hertz * i / Rate)));
            using (var input = lame.StandardInput.BaseStream)
                for (var s = 0; s < seconds; s++)
                    input.Write(second);
            if (!lame.WaitForExit(TimeSpan.FromMinutes(2)) || lame.ExitCode != 0)
                throw new InvalidOperationException($"lame failed to make {path}.");
        }
    }
}
