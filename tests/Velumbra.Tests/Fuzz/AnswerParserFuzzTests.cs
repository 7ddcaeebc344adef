using CsCheck;
using Velumbra.Account;
using Velumbra.Catalogue;
using Velumbra.Shared;

namespace Velumbra.Tests.Fuzz;

public class AnswerParserFuzzTests
{
    // Texts a person or a service may send: control characters, quotes, backslashes, accents, symbols; no lone
    // surrogates (no text field of the app can hold one).
    private static readonly Gen<string> Texts = Gen.String[Gen.Char.Where(c => !char.IsSurrogate(c)), 0, 30];

    // Fragments of JSON in random order: most fall apart, some are objects with known keys holding odd values.
    private static readonly Gen<string> JsonLike = Gen.OneOf(
            "{", "}", "[", "]", "\"", ":", ",", " ", "\\", "\\u00e9", "\\ud800", "\"codigoStatusLogin\"", "\"messageLogin\"",
            "\"idPodcast\"", "\"duracion\"", "1", "-1.5e3", "1.0", "2147483648", "true", "null", "\"true\"", "\"x\"", "\u0000", "ñ")
        .Array[0, 30].Select(string.Concat);

    private static void ParsesOrRefuses(Func<string, object> parse) =>
        JsonLike.Sample(json =>
        {
            try
            {
                parse(json);
            }
            catch (JsonRecordException)
            {
            }
        }, iter: Campaign.Iterations, time: Campaign.Seconds);

    [Fact]
    public void Any_answer_text_either_reads_or_is_refused_with_the_reader_s_own_error()
    {
        ParsesOrRefuses(json => JsonRecords.Parse<RespuestaDelServerLogin>(json));
        ParsesOrRefuses(json => JsonRecords.Parse<CargarContenidoDesdeJson.ContenidoListaAudios>(json));
    }

    private static void RoundTrip(Func<object, string> serialize) =>
        Gen.Select(Texts, Texts, Gen.Int, (status, message, id) => (status, message, id)).Sample(values =>
        {
            var answer = JsonRecords.Parse<RespuestaDelServerLogin>(serialize(
                new RespuestaDelServerLogin { codigoStatusLogin = values.status, messageLogin = values.message }));
            var entry = JsonRecords.Parse<CargarContenidoDesdeJson.ContenidoListaAudios>(serialize(
                new CargarContenidoDesdeJson.ContenidoListaAudios { idPodcast = values.id, tituloPodcast = values.message }));
            return answer.codigoStatusLogin == values.status && answer.messageLogin == values.message
                && entry.idPodcast == values.id && entry.tituloPodcast == values.message;
        }, iter: Campaign.Iterations, time: Campaign.Seconds);

    [Fact]
    public void Every_record_written_reads_back_as_it_was()
    {
        RoundTrip(JsonRecords.Serialize);
    }

    // Each campaign must be able to fail: a parser and a writer with classic faults are caught by the same properties.
    [Fact]
    public void The_campaigns_find_a_parser_that_assumes_text_and_a_writer_that_escapes_nothing()
    {
        static object PlantedParse(string json) => json[0] == '{' ? JsonRecords.Parse<RespuestaDelServerLogin>(json) : throw new JsonRecordException("not an object");
        static string PlantedWrite(object record) => "{" + string.Join(",", record.GetType().GetFields().Select(f =>
            f.FieldType == typeof(int) ? $"\"{f.Name}\":{f.GetValue(record)}" : $"\"{f.Name}\":\"{f.GetValue(record)}\"")) + "}";

        Assert.ThrowsAny<Exception>(() => ParsesOrRefuses(PlantedParse));
        Assert.ThrowsAny<Exception>(() => RoundTrip(PlantedWrite));
    }
}
