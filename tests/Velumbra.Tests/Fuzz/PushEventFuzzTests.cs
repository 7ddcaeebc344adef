using CsCheck;
using Velumbra.Platform.Push;

namespace Velumbra.Tests.Fuzz;

/// <summary>The push stream's event reader against streams made up at random, cut into pieces at random.</summary>
public class PushEventFuzzTests
{
    private static readonly string[] Endings = ["\n", "\r\n", "\r"];

    // Notification data as the service writes it: one line of any text but line breaks.
    private static readonly Gen<string> Data = Gen.String[Gen.Char.Where(c => c is not ('\r' or '\n') && !char.IsSurrogate(c)), 1, 40]
        .Where(d => d.TrimStart(' ').Length > 0);

    private static readonly Gen<(long Id, string Data)[]> Events =
        Gen.Select(Gen.Long[1, long.MaxValue], Data).Array[0, 8];

    // Each event written with an ending picked per line, a comment line before it now and then.
    private static readonly Gen<(string Stream, PushEvent[] Expected)> Streams =
        Gen.Select(Events, Gen.Int[0, 2].Array[48], Gen.Bool.Array[8], (events, endings, comments) =>
        {
            var text = new System.Text.StringBuilder();
            var e = 0;
            var last = "";
            string End() => last = Endings[endings[e++ % endings.Length]];
            for (var i = 0; i < events.Length; i++)
            {
                if (comments[i])
                    text.Append(": latido").Append(End());
                text.Append("id: ").Append(events[i].Id).Append(End());
                text.Append("data: ").Append(events[i].Data).Append(End());
                // The blank line repeats the ending: a "\n" after "\r" would read as one ending, not as a blank line.
                text.Append(last);
            }

            return (text.ToString(), events.Select(v => new PushEvent(v.Id, "", v.Data.TrimStart(' '))).ToArray());
        });

    private static IReadOnlyList<string> Cut(string text, int[] at)
    {
        var points = at.Select(p => p % (text.Length + 1)).Append(0).Append(text.Length).Distinct().Order().ToArray();
        return [.. points.Zip(points.Skip(1), (a, b) => text[a..b])];
    }

    private static List<PushEvent> ReadWhole(IEnumerable<string> pieces)
    {
        var reader = new PushEventReader();
        var events = new List<PushEvent>();
        foreach (var piece in pieces)
            reader.Feed(piece, events);
        return events;
    }

    private static void ReadsEveryEventInOrder(Func<IEnumerable<string>, List<PushEvent>> read) =>
        Gen.Select(Streams, Gen.Int[0, 10_000].Array[0, 12]).Sample((s, at) =>
            read(Cut(s.Stream, at)).SequenceEqual(s.Expected), iter: Campaign.Iterations, time: Campaign.Seconds);

    [Fact]
    public void Every_event_written_is_read_once_in_order_however_the_stream_is_cut()
    {
        ReadsEveryEventInOrder(ReadWhole);
    }

    // Anything the network may bring: fragments of the format, long runs, control characters.
    private static readonly Gen<string> Noise = Gen.OneOf(
            Gen.Const("id:"), Gen.Const("id: 7"), Gen.Const("data:"), Gen.Const("data: {}"), Gen.Const(":"), Gen.Const("\r"), Gen.Const("\n"),
            Gen.Const(" "), Gen.Const("-1"), Gen.Const("99999999999999999999"), Gen.Const("\u0000"), Gen.Const("ñ"),
            Gen.Char.Select(c => new string(c, 4096)))
        .Array[0, 40].Select(string.Concat);

    private static void ReadsOrRefuses(Func<IEnumerable<string>, List<PushEvent>> read) =>
        Gen.Select(Noise, Gen.Int[0, 200_000].Array[0, 6]).Sample((text, at) =>
        {
            try
            {
                var events = read(Cut(text, at));
                return events.All(e => e.Id >= 0 && e.Data.Length is > 0 and <= PushEventReader.MaxLine);
            }
            catch (InvalidDataException)
            {
                return text.Length > PushEventReader.MaxLine;
            }
        }, iter: Campaign.Iterations / 4, time: Campaign.Seconds);

    [Fact]
    public void Any_stream_gives_well_formed_events_or_is_refused_for_a_line_past_the_bound()
    {
        ReadsOrRefuses(ReadWhole);
    }

    [Fact]
    public void A_line_that_never_ends_is_refused_at_the_bound_not_held_in_memory()
    {
        var reader = new PushEventReader();
        var events = new List<PushEvent>();
        var chunk = new string('1', 16 * 1024);

        var fed = 0;
        Assert.Throws<InvalidDataException>(() =>
        {
            for (; fed < 1000; fed++)
                reader.Feed(chunk, events);
        });

        Assert.Equal(PushEventReader.MaxLine / chunk.Length, fed);
    }

    // Each campaign must be able to fail: readers with classic faults are caught by the same properties.
    [Fact]
    public void The_campaigns_find_a_reader_that_forgets_across_pieces_one_that_knows_only_newlines_and_one_without_a_bound()
    {
        static List<PushEvent> Forgetful(IEnumerable<string> pieces) => [.. pieces.SelectMany(p => ReadWhole([p]))];
        static List<PushEvent> NewlinesOnly(IEnumerable<string> pieces) => ReadWhole([string.Concat(pieces).Replace("\r\n", "\n").Replace("\r", "")]);
        static List<PushEvent> Unbounded(IEnumerable<string> pieces)
        {
            // Reads line by line with no bound, as a stream reader would, and lets nothing through long ones.
            var events = new List<PushEvent>();
            foreach (var line in string.Concat(pieces).Split('\n'))
                if (line.StartsWith("data:", StringComparison.Ordinal))
                    events.Add(new PushEvent(1, "", line[5..]));
            return events;
        }

        Assert.ThrowsAny<Exception>(() => ReadsEveryEventInOrder(Forgetful));
        Assert.ThrowsAny<Exception>(() => ReadsEveryEventInOrder(NewlinesOnly));
        Assert.ThrowsAny<Exception>(() => ReadsOrRefuses(Unbounded));
    }
}
