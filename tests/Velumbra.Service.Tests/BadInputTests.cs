using System.Net;
using System.Text;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class BadInputTests
{
    public static TheoryData<string, string> Malformed => new()
    {
        { Paths.SignIn, "{" },
        { Paths.SignIn, "" },
        { Paths.SignIn, "[]" },
        { Paths.SignIn, "\"email\"" },
        { Paths.SignIn, "{\"email\":\"a@b.co\",\"password\":\"x\"}{}" },
        { Paths.SignIn, "{\"email\":7,\"password\":\"clave-segura-1\"}" },
        { Paths.Register, "{\"nombre\":\"Ana\",\"cedula\":123,\"email\":\"a@b.co\",\"password\":\"clave-segura-1\"}" },
        { Paths.Recover, "{\"email\":null,\"user\":\"\"}" },
        { Paths.Plays, "{\"fecha\":\"5/3/2024\",\"numeroAudio\":\"12\"}" },
        { Paths.Plays, "{\"fecha\":\"5/3/2024\",\"numeroAudio\":1.5}" },
        { Paths.Plays, "{\"fecha\":\"5/3/2024\",\"numeroAudio\":3000000000}" },
        { Paths.Comment, "<comentario/>" },
        { Paths.Comment, "{\"email\":\"a@b.co\",\"user\":\"Ana\",\"comment\":[\"hola\"],\"asunto\":\"x\"}" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Body_that_is_not_the_record_gets_400_and_a_spanish_false_answer(string path, string body)
    {
        await using var service = await TestService.StartAsync();

        var answer = await service.PostAsync(path, body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(ExpectedKeys(path), answer.Keys);
        Assert.Equal("false", answer.Code);
        Assert.StartsWith("Solicitud no válida: se esperaba un objeto JSON con los campos", answer.Message);
        Assert.DoesNotContain("Exception", answer.Body);
        Assert.DoesNotContain(" at ", answer.Body);
    }

    [Theory]
    [OverEngines(Paths.SignIn, false)]
    [OverEngines(Paths.Plays, false)]
    [OverEngines(Paths.Comment, false)]
    [OverEngines(Paths.Comment, true)]
    public async Task Body_over_16_KiB_gets_413(string engine, string path, bool chunked)
    {
        await using var service = await TestService.StartAsync(engine);
        var body = "{\"email\":\"a@b.co\",\"password\":\"" + new string('x', 16 * 1024) + "\"}";
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        if (chunked)
            content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        request.Headers.TransferEncodingChunked = chunked;

        using var response = await service.Http.SendAsync(request);
        var answer = await Answer.ReadAsync(response);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal(ExpectedKeys(path), answer.Keys);
        Assert.Equal("false", answer.Code);
        Assert.Contains("16 KiB", answer.Message);
    }

    [Theory, OverEngines]
    public async Task Body_of_exactly_16_KiB_is_read(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        var prefix = "{\"email\":\"a@b.co\",\"password\":\"";
        var body = prefix + new string('x', 16 * 1024 - prefix.Length - 2) + "\"}";
        Assert.Equal(16 * 1024, Encoding.UTF8.GetByteCount(body));

        var answer = await service.PostAsync(Paths.SignIn, body);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
    }

    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFFFFF")]
    [InlineData("7FFFFFFFFFFFFFFF0")]
    [InlineData("zz")]
    public async Task Chunk_size_that_does_not_read_gets_400(string size)
    {
        await using var service = await TestService.StartAsync();

        var answer = await RawHttp.ExchangeAsync(service.Companion.Address,
            $"POST {Paths.SignIn} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n{size}\r\n{{}}\r\n0\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 400 ", answer);
        Assert.Contains("\"codigoStatusLogin\":\"false\"", answer);
    }

    private static string[] ExpectedKeys(string path) =>
        path == Paths.Comment ? ["codigoStatus", "message"] : ["codigoStatusLogin", "messageLogin"];
}
