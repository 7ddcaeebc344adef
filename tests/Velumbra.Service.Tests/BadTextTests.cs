using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class BadTextTests
{
    private const string InvalidUtf8 = "\u0001INVALID\u0001";

    // Each body is JSON text; InvalidUtf8 marks where the raw bytes C3 28 (a broken two-byte sequence) go.
    public static TheoryData<string, string> BadBodies => new()
    {
        { Paths.Register, $$"""{"nombre":"Ana {{InvalidUtf8}}","cedula":"123","email":"a@b.co","password":"clave-segura-1"}""" },
        { Paths.Register, """{"nombre":"Ana \ud800","cedula":"123","email":"a@b.co","password":"clave-segura-1"}""" },
        { Paths.Register, """{"nombre":"Ana","cedula":"123\u0000","email":"a@b.co","password":"clave-segura-1"}""" },
        { Paths.Register, """{"nombre":"Ana","cedula":"123","email":"a@b.co","password":"clave\u0000segura"}""" },
        { Paths.Register, $$"""{"nombre":"{{new string('a', 121)}}","cedula":"123","email":"a@b.co","password":"clave-segura-1"}""" },
        { Paths.Register, $$"""{"nombre":"Ana","cedula":"{{new string('1', 33)}}","email":"a@b.co","password":"clave-segura-1"}""" },
        { Paths.Register, $$"""{"nombre":"Ana","cedula":"123","email":"{{new string('a', 250)}}@b.co","password":"clave-segura-1"}""" },
        { Paths.Register, """{"nombre":"Ana","cedula":"123","email":"ana\u200b@example.com","password":"clave-segura-1"}""" },
        { Paths.Register, """{"nombre":"Ana","cedula":"123","email":"ana@exa\u00admple.com","password":"clave-segura-1"}""" },
        { Paths.SignIn, $$"""{"email":"a@b.co{{InvalidUtf8}}","password":"x"}""" },
        { Paths.SignIn, """{"email":"a@b.co","password":"\udc00x"}""" },
        { Paths.Recover, """{"email":"a@b.co\u0000","user":""}""" },
        { Paths.Recover, """{"email":"\ud83d","user":""}""" },
        { Paths.Plays, $$"""{"fecha":"5/3/2024{{InvalidUtf8}}","numeroAudio":1}""" },
        { Paths.Plays, """{"fecha":"5/3/2024\u0000","numeroAudio":1}""" },
        { Paths.Plays, $$"""{"fecha":"{{new string('5', 65)}}","numeroAudio":1}""" },
        { Paths.Comment, $$"""{"email":"a@b.co","user":"Ana","comment":"Hola {{InvalidUtf8}}","asunto":"x"}""" },
        { Paths.Comment, """{"email":"a@b.co","user":"Ana","comment":"Hola \ud800 adiós","asunto":"x"}""" },
        { Paths.Comment, """{"email":"a@b.co","user":"Ana","comment":"Hola","asunto":"x\u0000"}""" },
        { Paths.Comment, $$"""{"email":"a@b.co","user":"Ana","comment":"{{new string('c', 6001)}}","asunto":"x"}""" },
        { Paths.Comment, $$"""{"email":"a@b.co","user":"Ana","comment":"Hola","asunto":"{{new string('s', 201)}}"}""" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_text_gets_400_with_the_answer_record_and_nothing_is_stored(string path, string json)
    {
        await using var service = await TestService.StartAsync();
        var parts = json.Split(InvalidUtf8);
        byte[] body = parts.Length == 1
            ? Encoding.UTF8.GetBytes(json)
            : [.. Encoding.UTF8.GetBytes(parts[0]), 0xC3, 0x28, .. Encoding.UTF8.GetBytes(parts[1])];
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using var response = await service.Http.PostAsync(path, content);
        var answer = await Answer.ReadAsync(response);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(path == Paths.Comment ? ["codigoStatus", "message"] : ["codigoStatusLogin", "messageLogin"], answer.Keys);
        Assert.Equal("false", answer.Code);
        Assert.StartsWith("Solicitud no válida", answer.Message);
        Assert.Equal("0", await service.ScalarAsync(
            "SELECT (SELECT count(*) FROM accounts) + (SELECT count(*) FROM plays) + (SELECT count(*) FROM comments) + (SELECT count(*) FROM sign_in_failures);"));
        Assert.Empty(service.OutboxFiles());
        Assert.DoesNotContain("Exception", await File.ReadAllTextAsync(Path.Combine(service.DataDir, "service.log")));
    }

    [Theory]
    [OverEngines("jos\u00e9@example.com", "jose\u0301@example.com")]
    [OverEngines("jose\u0301@example.com", "JOS\u00c9@example.com")]
    [OverEngines("ana@example.com", " Ana@Example.com ")]
    public async Task Ways_of_writing_one_address_make_one_account(string engine, string first, string again)
    {
        await using var service = await TestService.StartAsync(engine);

        var created = await service.RegisterAsync(first, "clave-segura-1");
        var repeated = await service.RegisterAsync(again, "otra-clave-22");

        Assert.Equal(HttpStatusCode.OK, created.Status);
        Assert.Equal((HttpStatusCode.Conflict, "false"), (repeated.Status, repeated.Code));
        Assert.Equal("1", await service.ScalarAsync("SELECT count(*) FROM accounts;"));
        Assert.Equal("true", (await service.SignInAsync(again, "clave-segura-1")).Code);
    }
}
