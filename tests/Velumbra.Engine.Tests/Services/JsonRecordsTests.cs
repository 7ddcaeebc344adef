/*
 * Pins down the JSON that JsonRecords writes and reads for flat records, meaning classes with
 * public int and string fields. The small private classes are the sample records, and their field
 * names are the JSON keys, so renaming one changes the expected texts. Serialize tests compare
 * complete output; Parse tests cover what is accepted, what is skipped and what ends in a
 * JsonRecordException. A record type with an unsupported field is a different error, an
 * ArgumentException.
 */
using System.Text;
using Velumbra.Shared;

namespace Velumbra.Engine.Tests.Services;

public class JsonRecordsTests
{
    private sealed class Plays
    {
        public string fecha = "";
        public int numeroAudio;
    }

    private sealed class Answer
    {
        public string codigoStatusLogin = "";
        public string messageLogin = "";
    }

    // No initialisers: a text that was never set is null until parsed or written.
    private sealed class Entry
    {
        public int idPodcast;
        public string? tituloPodcast;
        public string? audioNombre;
    }

    private class BaseRecord
    {
        public string first = "a";
    }

    private sealed class DerivedRecord : BaseRecord
    {
        public int second = 2;
        public string third = "c";
    }

    /// <summary>
    /// A bool is neither int nor string, which makes this the sample that Serialize must reject.
    /// </summary>
    private sealed class WithBool
    {
        public bool flag;
    }

    /// <summary>
    /// Comparing the UTF-8 bytes fixes the compact form: no spaces, no line end, and the number
    /// without quotes.
    /// </summary>
    [Fact]
    public void Writes_the_plays_record_byte_for_byte()
    {
        var json = JsonRecords.Serialize(new Plays { fecha = "5/3/2024", numeroAudio = 12 });

        Assert.Equal("{\"fecha\":\"5/3/2024\",\"numeroAudio\":12}"u8.ToArray(), Encoding.UTF8.GetBytes(json));
    }

    /// <summary>
    /// A null text is written as an empty one, so the two cannot be told apart after reading back.
    /// Inherited fields come before those of the derived class, giving first, second, third.
    /// </summary>
    [Fact]
    public void Writes_fields_in_declaration_order_base_first_and_null_as_empty()
    {
        Assert.Equal("{\"idPodcast\":-3,\"tituloPodcast\":\"\",\"audioNombre\":\"\"}",
            JsonRecords.Serialize(new Entry { idPodcast = -3, tituloPodcast = null, audioNombre = null }));
        Assert.Equal("{\"first\":\"a\",\"second\":2,\"third\":\"c\"}", JsonRecords.Serialize(new DerivedRecord()));
    }

    /// <summary>
    /// Only the quote, the backslash and characters below U+0020 are escaped, with short forms for
    /// line feed, carriage return and tab and lower-case hex for the rest. U+007F, accents and
    /// signs such as &lt; and &amp; stay as they are. The field not set is still written, with its
    /// initial empty text.
    /// </summary>
    [Theory]
    [InlineData("¿Año añadido? ¡Sí! €", "\"¿Año añadido? ¡Sí! €\"")]
    [InlineData("a+b<c>&'d'/e", "\"a+b<c>&'d'/e\"")]
    [InlineData("dice \"hola\"", "\"dice \\\"hola\\\"\"")]
    [InlineData("C:\\tmp", "\"C:\\\\tmp\"")]
    [InlineData("uno\ndos\r\ttres", "\"uno\\ndos\\r\\ttres\"")]
    [InlineData("\u0001\u001f\u007f", "\"\\u0001\\u001f\u007f\"")]
    public void Escapes_only_what_json_requires_and_reads_it_back(string text, string expectedValue)
    {
        var json = JsonRecords.Serialize(new Answer { codigoStatusLogin = text });

        Assert.Equal("{\"codigoStatusLogin\":" + expectedValue + ",\"messageLogin\":\"\"}", json);
        Assert.Equal(text, JsonRecords.Parse<Answer>(json).codigoStatusLogin);
    }

    /// <summary>
    /// Keys match by exact case, so "IdPodcast" counts as unknown and the id stays 0. Texts that
    /// are absent or null end up empty, not null, and of two equal keys the last wins. A number may
    /// have a fraction or exponent if its value is whole and fits an int: 2e1 gives 20.
    /// </summary>
    [Theory]
    [InlineData("{\"idPodcast\":4,\"tituloPodcast\":\"Título\",\"audioNombre\":\"Podcast5.mp3\"}", 4, "Título", "Podcast5.mp3")]
    [InlineData("{\"IdPodcast\":4,\"titulopodcast\":\"x\"}", 0, "", "")]
    [InlineData("{\"otro\":{\"a\":[1,2,{\"b\":null}]},\"idPodcast\":7,\"extra\":true}", 7, "", "")]
    [InlineData("{}", 0, "", "")]
    [InlineData(" \n{\"idPodcast\":null,\"tituloPodcast\":null} \r\n", 0, "", "")]
    [InlineData("{\"idPodcast\":1,\"idPodcast\":2}", 2, "", "")]
    [InlineData("{\"tituloPodcast\":\"\\u00bfQu\\u00e9?\\n\"}", 0, "¿Qué?\n", "")]
    [InlineData("{\"idPodcast\":-2147483648}", int.MinValue, "", "")]
    [InlineData("{\"idPodcast\":1.0}", 1, "", "")]
    [InlineData("{\"idPodcast\":-3.00}", -3, "", "")]
    [InlineData("{\"idPodcast\":2e1}", 20, "", "")]
    [InlineData("{\"idPodcast\":2147483647.0}", int.MaxValue, "", "")]
    public void Parses_exact_keys_and_leaves_the_rest_empty(string json, int id, string title, string file)
    {
        var entry = JsonRecords.Parse<Entry>(json);

        Assert.Equal((id, title, file), (entry.idPodcast, entry.tituloPodcast, entry.audioNombre));
    }

    /// <summary>
    /// The groups are: no content, a root that is not an object, broken syntax, a value of the
    /// wrong kind, a number that is fractional or outside int, and half a surrogate pair. The case
    /// with both a bad escape in its key and a missing value expects the Unicode message, so that
    /// fault is the one reported.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("[1,2]", "an array")]
    [InlineData("\"texto\"", "a string")]
    [InlineData("12", "a number")]
    [InlineData("null", "null")]
    [InlineData("<html>Error</html>", "not valid JSON")]
    [InlineData("{\"idPodcast\":1", "not valid JSON")]
    [InlineData("{\"idPodcast\":1}{}", "not valid JSON")]
    [InlineData("{\"idPodcast\":1,}", "not valid JSON")]
    [InlineData("{'idPodcast':1}", "not valid JSON")]
    [InlineData("{\"idPodcast\":\"3\"}", "\"idPodcast\" holds a string")]
    [InlineData("{\"idPodcast\":2.5}", "\"idPodcast\" holds 2.5")]
    [InlineData("{\"idPodcast\":4294967296}", "\"idPodcast\" holds 4294967296")]
    [InlineData("{\"idPodcast\":2147483648.0}", "\"idPodcast\" holds 2147483648.0")]
    [InlineData("{\"idPodcast\":-2147483649}", "\"idPodcast\" holds -2147483649")]
    [InlineData("{\"idPodcast\":1.5e0}", "\"idPodcast\" holds 1.5e0")]
    [InlineData("{\"idPodcast\":1e400}", "\"idPodcast\" holds 1e400")]
    [InlineData("{\"tituloPodcast\":12}", "\"tituloPodcast\" holds a number")]
    [InlineData("{\"tituloPodcast\":[\"a\"]}", "\"tituloPodcast\" holds an array")]
    [InlineData("{\"1.01.0\\ud8002147483648\":}", "not valid Unicode")]
    [InlineData("{\"tituloPodcast\":\"\\ud800\"}", "not valid Unicode")]
    [InlineData("{\"\\udc00\":1}", "not valid Unicode")]
    public void Refuses_what_is_not_a_flat_record_with_one_exception_type(string json, string messagePart)
    {
        var error = Assert.Throws<JsonRecordException>(() => JsonRecords.Parse<Entry>(json));

        Assert.Contains(messagePart, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(65)]
    [InlineData(5000)]
    public void An_unknown_key_is_skipped_however_deeply_it_nests(int depth)
    {
        // With depth 65 the nesting reaches 67 levels: the record, 65 arrays and the inner object.
        // The known keys come after it, so they are read only if skipping stops exactly at its
        // end.
        var nested = new string('[', depth) + "{\"a\":1}" + new string(']', depth);

        var entry = JsonRecords.Parse<Entry>("{\"extra\":" + nested + ",\"idPodcast\":7,\"tituloPodcast\":\"t\"}");

        Assert.Equal((7, "t"), (entry.idPodcast, entry.tituloPodcast));
    }

    /// <summary>
    /// With allowNull false a null is an error, although the default Parse turns it into 0 or an
    /// empty text. Field names the key only when its value is at fault: cut-off JSON gives null
    /// even though "idPodcast" was already complete.
    /// </summary>
    [Theory]
    [InlineData("{\"idPodcast\":null}", "idPodcast")]
    [InlineData("{\"tituloPodcast\":null}", "tituloPodcast")]
    [InlineData("{\"tituloPodcast\":7}", "tituloPodcast")]
    [InlineData("{\"idPodcast\":1.5}", "idPodcast")]
    [InlineData("{\"idPodcast\":1", null)]
    [InlineData("[]", null)]
    public void A_strict_read_refuses_null_and_names_the_key_at_fault(string json, string? field)
    {
        var error = Assert.Throws<JsonRecordException>(() => JsonRecords.Parse<Entry>(Encoding.UTF8.GetBytes(json), allowNull: false));

        Assert.Equal(field, error.Field);
    }

    /// <summary>
    /// The message names class and field, so the unsupported member can be found from the error
    /// alone.
    /// </summary>
    [Fact]
    public void Refuses_a_record_with_a_field_it_cannot_write()
    {
        var error = Assert.Throws<ArgumentException>(() => JsonRecords.Serialize(new WithBool { flag = true }));

        Assert.Contains("WithBool.flag", error.Message, StringComparison.Ordinal);
    }
}
