using System.Net;
using Microsoft.Data.Sqlite;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class AccountTests
{
    [Fact]
    public async Task Registered_account_signs_in_with_any_letter_case_of_its_email()
    {
        await using var service = await TestService.StartAsync();

        var registered = await service.RegisterAsync("ana.perez@example.com", "clave-segura-1");
        var signedIn = await service.SignInAsync("Ana.Perez@EXAMPLE.com", "clave-segura-1");

        Assert.Equal((HttpStatusCode.OK, "true"), (registered.Status, registered.Code));
        Assert.Equal(["codigoStatusLogin", "messageLogin"], registered.Keys);
        Assert.Equal((HttpStatusCode.OK, "true", "Bienvenido"), (signedIn.Status, signedIn.Code, signedIn.Message));
    }

    [Fact]
    public async Task Wrong_password_and_unknown_email_get_the_same_answer()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        var wrongPassword = await service.SignInAsync("ana@example.com", "otra-clave-99");
        var unknownEmail = await service.SignInAsync("nadie@example.com", "otra-clave-99");

        Assert.Equal(HttpStatusCode.Unauthorized, wrongPassword.Status);
        Assert.Equal("false", wrongPassword.Code);
        Assert.Equal("Correo o contraseña incorrectos", wrongPassword.Message);
        Assert.Equal((wrongPassword.Status, wrongPassword.Body), (unknownEmail.Status, unknownEmail.Body));
    }

    [Theory]
    [InlineData("ana@example.com")]
    [InlineData("ANA@Example.COM")]
    [InlineData("  ana@example.com ")]
    public async Task Registration_refuses_a_taken_email(string again)
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        var second = await service.RegisterAsync(again, "otra-clave-segura", name: "Otra Persona");

        Assert.Equal((HttpStatusCode.Conflict, "false"), (second.Status, second.Code));
        Assert.Equal("Ya existe una cuenta con ese correo electrónico", second.Message);
        Assert.Equal("true", (await service.SignInAsync("ana@example.com", "clave-segura-1")).Code);
    }

    [Theory]
    [InlineData("", "ana@example.com", "clave-segura-1", "Complete nombre")]
    [InlineData("Ana", "ana-sin-arroba.com", "clave-segura-1", "correo electrónico no es válido")]
    [InlineData("Ana", "ana@example.com", "corta", "al menos 8 caracteres")]
    public async Task Registration_refuses_incomplete_data_with_a_reason(string name, string email, string password, string reason)
    {
        await using var service = await TestService.StartAsync();

        var answer = await service.RegisterAsync(email, password, name: name);

        Assert.Equal("false", answer.Code);
        Assert.Contains(reason, answer.Message);
        Assert.Equal("false", (await service.SignInAsync(email, password)).Code);
    }

    [Fact]
    public async Task Five_failed_sign_ins_lock_the_address_for_a_while_even_with_the_right_password()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("ana@example.com", "clave-segura-1");
        for (var i = 0; i < 5; i++)
            Assert.Equal("false", (await service.SignInAsync("ana@example.com", $"mala-{i}-clave")).Code);

        var locked = await service.SignInAsync("ana@example.com", "clave-segura-1");
        service.Time.Advance(TimeSpan.FromMinutes(16));
        var later = await service.SignInAsync("ana@example.com", "clave-segura-1");

        Assert.Equal((HttpStatusCode.TooManyRequests, "false"), (locked.Status, locked.Code));
        Assert.Contains("Espere 15 minutos", locked.Message);
        Assert.Equal("true", later.Code);
    }

    [Fact]
    public async Task Unknown_email_locks_out_alike_so_the_lock_reveals_nothing()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisterAsync("ana@example.com", "clave-segura-1");
        for (var i = 0; i < 5; i++)
        {
            await service.SignInAsync("ana@example.com", "mala-clave-0");
            await service.SignInAsync("nadie@example.com", "mala-clave-0");
        }

        var known = await service.SignInAsync("ana@example.com", "mala-clave-0");
        var unknown = await service.SignInAsync("nadie@example.com", "mala-clave-0");

        Assert.Equal(HttpStatusCode.TooManyRequests, known.Status);
        Assert.Equal((known.Status, known.Body), (unknown.Status, unknown.Body));
    }

    [Fact]
    public async Task Default_hash_meets_the_iteration_floor()
    {
        Assert.Equal(600_000, new CompanionOptions().HashIterations);
        await using var service = await TestService.StartAsync(o => o.HashIterations = new CompanionOptions().HashIterations);

        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        // Identity's v3 format: 0x01, PRF (2 = HMAC-SHA512), iteration count, salt length, all big-endian.
        var hash = Convert.FromBase64String(await ScalarAsync(service, "SELECT password_hash FROM accounts;"));
        Assert.Equal(0x01, hash[0]);
        Assert.Equal(2u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(1)));
        Assert.Equal(600_000u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(5)));
        Assert.Equal("true", (await service.SignInAsync("ana@example.com", "clave-segura-1")).Code);
    }

    [Fact]
    public async Task Accounts_survive_a_restart_on_the_same_folder()
    {
        var folder = TestService.NewDataDir();
        try
        {
            await using (var first = await TestService.StartAsync(dataDir: folder))
                await first.RegisterAsync("ana@example.com", "clave-segura-1");

            await using var second = await TestService.StartAsync(dataDir: folder);
            Assert.Equal("true", (await second.SignInAsync("ana@example.com", "clave-segura-1")).Code);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static async Task<string> ScalarAsync(TestService service, string sql)
    {
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "velumbra.db")};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture)!;
    }
}
