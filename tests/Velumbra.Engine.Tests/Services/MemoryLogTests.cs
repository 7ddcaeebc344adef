/*
 * Checks that MemoryLog separates plain lines from errors while Entries keeps their common order,
 * and that parallel writers lose nothing.
 */
using Velumbra.Engine.Services;

namespace Velumbra.Engine.Tests.Services;

public class MemoryLogTests
{
    [Fact]
    public void Keeps_plain_and_error_lines_apart_and_in_order()
    {
        var log = new MemoryLog();

        log.Line("hay internet");
        log.Error("error en la descarga del JSON");
        log.Line("JSON descargado");

        Assert.Equal(["hay internet", "JSON descargado"], log.Lines);
        Assert.Equal(["error en la descarga del JSON"], log.Errors);
        // The flag is true for errors, and the comparison relies on LogEntry being equal by value.
        Assert.Equal(
            [new LogEntry(false, "hay internet"), new LogEntry(true, "error en la descarga del JSON"), new LogEntry(false, "JSON descargado")],
            log.Entries);
    }

    [Fact]
    public void Loses_no_line_written_from_many_threads()
    {
        var log = new MemoryLog();

        Parallel.For(0, 8, worker =>
        {
            for (var i = 0; i < 500; i++)
            {
                log.Line($"{worker}:{i}");
            }
        });

        // Eight workers write 500 different texts each. Counting distinct ones shows that all 4000
        // arrived, which duplicates could not fake.
        Assert.Equal(4000, log.Lines.Distinct().Count());
    }
}
