using System.Text;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class SecretTests
{
    private const string Password = "Centinela-Clave-7f3a9c";
    private const string NewPassword = "Centinela-Nueva-2b81d4";
    private const string WrongPassword = "Centinela-Mala-51e0aa";
    private const string Cedula = "CED-CENTINELA-48213";

    [Fact]
    public async Task No_password_reaches_the_database_outbox_or_log_and_no_cedula_the_log()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("ana@example.com", Password, cedula: Cedula);
        await service.SignInAsync("ana@example.com", WrongPassword);
        await service.SignInAsync("ana@example.com", Password);
        await service.PostAsync(Paths.Recover, TestService.Json(new { email = "ana@example.com", user = "" }));
        var token = System.Text.RegularExpressions.Regex.Match(Eml.Read(Assert.Single(service.OutboxFiles())).Body, "token=([A-Za-z0-9_-]+)").Groups[1].Value;
        using var form = await service.Http.GetAsync("/restablecer?token=" + token);
        using var reset = await service.Http.PostAsync("/restablecer", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = NewPassword, ["confirmacion"] = NewPassword,
        }));
        await service.PostAsync(Paths.Comment, TestService.Json(new { email = "ana@example.com", user = "Ana", comment = "Hola", asunto = "Prueba" }));
        await service.PostAsync(Paths.SignIn, "{\"email\":\"ana@example.com\",\"password\":" + "\"" + WrongPassword + "\"" + ",}");

        var database = ReadAll(service.DataDir, "velumbra.db*");
        var outbox = ReadAll(service.Outbox, "*").Concat(service.OutboxFiles().SelectMany(f => Encoding.UTF8.GetBytes(Eml.Read(f).Body))).ToArray();
        var log = ReadAll(service.DataDir, "service.log");

        // The search must be able to find what is there: the cedula is stored, the log has the requests.
        Assert.True(Contains(database, Cedula), "the cedula should be in the database, or this test searches the wrong files");
        Assert.True(Contains(log, "POST /restablecer 200"), "the log should hold the request lines");
        Assert.True(Contains(outbox, "restablecer?token="), "the decoded recovery mail should be searched");
        foreach (var secret in new[] { Password, NewPassword, WrongPassword })
        {
            Assert.False(Contains(database, secret), $"a password is in the database files");
            Assert.False(Contains(outbox, secret), $"a password is in the outbox");
            Assert.False(Contains(log, secret), $"a password is in the log");
        }
        Assert.False(Contains(log, Cedula), "the cedula is in the log");
        Assert.False(Contains(log, token), "the reset token is in the log");
    }

    private static byte[] ReadAll(string folder, string pattern)
    {
        using var all = new MemoryStream();
        foreach (var file in Directory.GetFiles(folder, pattern))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.CopyTo(all);
        }
        return all.ToArray();
    }

    private static bool Contains(byte[] haystack, string needle) => haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(needle)) >= 0;
}
