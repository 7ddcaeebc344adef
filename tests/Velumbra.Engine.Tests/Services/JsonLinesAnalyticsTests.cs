/*
 * Checks that JsonLinesAnalytics writes each event as one line of analytics.jsonl and also keeps
 * its name in Events. FixedDate supplies the time, so whole lines can be compared exactly.
 */
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Each_event_is_one_json_line_with_its_local_time_and_kept_in_order()
    {
        var date = new FixedDate { Now = new DateTime(2024, 3, 5, 9, 7, 30, 250) };
        var folder = Path.Combine(_temp.Path, "datos");
        var analytics = new JsonLinesAnalytics(folder, date, new MemoryLog());

        analytics.CustomEvent("Play_Podcast12.mp3");
        // Adding 61 seconds carries into the minutes: 09:07:30.25 becomes 09:08:31.25 in the
        // second line.
        date.Now = date.Now.AddSeconds(61);
        analytics.CustomEvent("Borrado_\"Año\".mp3");

        Assert.Equal(
            [
                "{\"event\":\"Play_Podcast12.mp3\",\"time\":\"2024-03-05T09:07:30.2500000\"}",
                "{\"event\":\"Borrado_\\\"Año\\\".mp3\",\"time\":\"2024-03-05T09:08:31.2500000\"}",
            ],
            File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")));
        Assert.Equal(["Play_Podcast12.mp3", "Borrado_\"Año\".mp3"], analytics.Events);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_the_event_still_kept()
    {
        // A plain file occupies the path meant for the folder, so nothing can be created beneath
        // it. CustomEvent must not throw, and the logged error has to name the lost event.
        var blocker = _temp.File("no-es-carpeta");
        File.WriteAllText(blocker, "");
        var log = new MemoryLog();
        var analytics = new JsonLinesAnalytics(blocker, new FixedDate(), log);

        analytics.CustomEvent("Descargado_Podcast1.mp3");

        Assert.Equal(["Descargado_Podcast1.mp3"], analytics.Events);
        Assert.Contains("Descargado_Podcast1.mp3", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Now starts as DateTime.MinValue unless a test sets it, which is enough where the time is not
    /// checked.
    /// </summary>
    private sealed class FixedDate : ILocalDate
    {
        public DateTime Now { get; set; }
    }
}
