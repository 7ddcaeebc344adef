/*
 * Checks how settings are gathered from a JSON file, the environment and the command line, and how
 * a bad setting ends the run. One test asks CommandLine for the finished options; the other runs
 * the whole command with captured writers and looks at the exit code and the error text. Both work
 * in a temporary folder that the constructor creates and Dispose removes.
 */
using Velumbra.Service.Hosting;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = TestService.NewDataDir();

    public CommandLineTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The variable belongs to the whole process; setting it to null removes it, so the 8 does
        // not reach tests that run later.
        Environment.SetEnvironmentVariable("VELUMBRA_SERVICE_RATELIMITPERMINUTE", null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Command_line_beats_environment_which_beats_the_settings_file()
    {
        var file = Path.Combine(_folder, "ajustes.json");
        File.WriteAllText(file, """{ "DemoEpisodes": 5, "RateLimitPerMinute": 7, "EditorsMail": "redaccion@example.org", "RequireLogin": "1" }""");
        Environment.SetEnvironmentVariable("VELUMBRA_SERVICE_RATELIMITPERMINUTE", "8");

        // The rate limit is 7 in the file, 8 in the environment and 9 here, so 9 must win.
        // RequireLogin goes from "1" to 0, while DemoEpisodes and EditorsMail come from the file
        // alone.
        var options = CommandLine.ServeOptions(["--config", file, "--rate-limit-per-minute", "9", "--require-login", "0", "--data-dir", _folder]);

        Assert.Equal((5, 9, "redaccion@example.org", false, _folder), (options.DemoEpisodes, options.RateLimitPerMinute, options.EditorsMail, options.RequireLogin, options.DataDir));
        // None of the three sources sets these two, so the built-in defaults must show through.
        Assert.Equal(("http://127.0.0.1:0", 600_000), (options.Urls, options.HashIterations));
    }

    [Theory]
    [InlineData("--require-login", "quizá", "--require-login debe ser 1 o 0")]
    [InlineData("--demo-episodes", "doce", "DemoEpisodes debe ser un número entero")]
    [InlineData("--puerto", "80", "Opción desconocida: --puerto")]
    public async Task Bad_settings_stop_with_a_message_and_usage(string option, string value, string message)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var code = await CommandLine.RunAsync([option, value, "--data-dir", _folder], output, errors, []);

        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
        Assert.Contains("Uso:", errors.ToString());
        // The folder is still empty, so the run stopped before it created a database or any
        // content there.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }
}
