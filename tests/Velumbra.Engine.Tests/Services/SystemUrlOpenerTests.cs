/*
 * Checks that SystemUrlOpener hands web addresses to xdg-open and turns down the rest. The process
 * starter is passed in as a delegate, so no browser opens: it either adds the start info to a list
 * or throws. Results are read from the return value, that list and the in-memory log.
 */
using System.ComponentModel;
using System.Diagnostics;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public class SystemUrlOpenerTests
{
    private readonly MemoryLog _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>
    /// The third case shows the address is normalised first: spaces become %20 while the semicolon
    /// stays. With no shell and a single ArgumentList entry, nothing splits the text at either.
    /// </summary>
    [Theory]
    [InlineData("https://velumbra.example/ayuda?tema=1", "https://velumbra.example/ayuda?tema=1")]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/")]
    [InlineData("https://velumbra.example/a b;rm -rf ~", "https://velumbra.example/a%20b;rm%20-rf%20~")]
    public void Http_and_https_go_to_xdg_open_as_one_argument(string url, string argument)
    {
        var opener = new SystemUrlOpener(_log, _started.Add);

        Assert.True(opener.Open(url));

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([argument], info.ArgumentList);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("ftp://velumbra.example/archivo")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("velumbra.example/ayuda")]
    [InlineData("http:ayuda")]
    [InlineData("")]
    [InlineData("--help")]
    public void Anything_else_is_refused_with_a_log_line(string url)
    {
        var opener = new SystemUrlOpener(_log, _started.Add);

        Assert.False(opener.Open(url));

        Assert.Empty(_started);
        Assert.Equal([$"Dirección rechazada (solo http y https): {url}"], _log.Errors);
    }

    [Fact]
    public void A_missing_browser_launcher_is_logged_not_thrown()
    {
        // Process.Start reports a missing executable with this exception type, and 2 is the
        // system's code for a file not found.
        var opener = new SystemUrlOpener(_log, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://velumbra.example/"));

        Assert.Contains("xdg-utils", Assert.Single(_log.Errors), StringComparison.Ordinal);
    }
}
