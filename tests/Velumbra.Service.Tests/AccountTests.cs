using System.Net;
using Velumbra.Service.Accounts;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class AccountTests
{
    [Theory, OverEngines]
    public async Task Registered_account_signs_in_with_any_letter_case_of_its_email(string engine)
    {
        await using var service = await TestService.StartAsync(engine);

        var registered = await service.RegisterAsync("ana.perez@example.com", "clave-segura-1");
        var signedIn = await service.SignInAsync("Ana.Perez@EXAMPLE.com", "clave-segura-1");

        Assert.Equal((HttpStatusCode.OK, "true"), (registered.Status, registered.Code));
        Assert.Equal(["codigoStatusLogin", "messageLogin"], registered.Keys);
        Assert.Equal((HttpStatusCode.OK, "true", "Bienvenido"), (signedIn.Status, signedIn.Code, signedIn.Message));
    }

    [Theory, OverEngines]
    public async Task Wrong_password_and_unknown_email_get_the_same_answer(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        var wrongPassword = await service.SignInAsync("ana@example.com", "otra-clave-99");
        var unknownEmail = await service.SignInAsync("nadie@example.com", "otra-clave-99");

        Assert.Equal(HttpStatusCode.Unauthorized, wrongPassword.Status);
        Assert.Equal("false", wrongPassword.Code);
        Assert.Equal("Correo o contraseña incorrectos", wrongPassword.Message);
        Assert.Equal((wrongPassword.Status, wrongPassword.Body), (unknownEmail.Status, unknownEmail.Body));
    }

    [Theory]
    [InlineData(1_000)]
    [InlineData(PasswordPolicy.IterationFloor)]
    public async Task An_unknown_email_is_checked_against_a_hash_that_costs_what_a_real_one_costs(int iterations)
    {
        var real = Convert.FromBase64String(await new PasswordHashing(iterations).HashAsync("clave-segura-1"));
        var dummy = Convert.FromBase64String(PasswordHashing.DummyHash(iterations));

        // The layout, the PRF and the iteration count decide the work; a hash the hasher cannot read fails at once.
        Assert.Equal(real.Length, dummy.Length);
        Assert.Equal(real[..13], dummy[..13]);
        Assert.NotEqual(real[13..], dummy[13..]);
    }

    [Theory]
    [OverEngines("ana@example.com")]
    [OverEngines("ANA@Example.COM")]
    [OverEngines("  ana@example.com ")]
    public async Task Registration_refuses_a_taken_email(string engine, string again)
    {
        await using var service = await TestService.StartAsync(engine);
        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        var second = await service.RegisterAsync(again, "otra-clave-segura", name: "Otra Persona");

        Assert.Equal((HttpStatusCode.Conflict, "false"), (second.Status, second.Code));
        Assert.Equal("Ya existe una cuenta con ese correo electrónico", second.Message);
        Assert.Equal("true", (await service.SignInAsync("ana@example.com", "clave-segura-1")).Code);
    }

    [Theory]
    [OverEngines("", "ana@example.com", "clave-segura-1", "Complete nombre")]
    [OverEngines("Ana", "ana-sin-arroba.com", "clave-segura-1", "correo electrónico no es válido")]
    [OverEngines("Ana", "ana@example.com", "corta", "al menos 8 caracteres")]
    public async Task Registration_refuses_incomplete_data_with_a_reason(string engine, string name, string email, string password, string reason)
    {
        await using var service = await TestService.StartAsync(engine);

        var answer = await service.RegisterAsync(email, password, name: name);

        Assert.Equal("false", answer.Code);
        Assert.Contains(reason, answer.Message);
        Assert.Equal("false", (await service.SignInAsync(email, password)).Code);
    }

    [Theory, OverEngines]
    public async Task Five_failed_sign_ins_lock_the_address_for_a_while_even_with_the_right_password(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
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

    [Theory, OverEngines]
    public async Task Unknown_email_locks_out_alike_so_the_lock_reveals_nothing(string engine)
    {
        await using var service = await TestService.StartAsync(engine);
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

    [Theory, OverEngines]
    public async Task Default_hash_meets_the_iteration_floor(string engine)
    {
        Assert.Equal(600_000, new CompanionOptions().HashIterations);
        await using var service = await TestService.StartAsync(engine, o => o.HashIterations = new CompanionOptions().HashIterations);

        await service.RegisterAsync("ana@example.com", "clave-segura-1");

        // Identity's v3 format: 0x01, PRF (2 = HMAC-SHA512), iteration count, salt length, all big-endian.
        var hash = Convert.FromBase64String(await service.ScalarAsync("SELECT password_hash FROM accounts;"));
        Assert.Equal(0x01, hash[0]);
        Assert.Equal(2u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(1)));
        Assert.Equal(600_000u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(5)));
        Assert.Equal("true", (await service.SignInAsync("ana@example.com", "clave-segura-1")).Code);
    }

    [Theory, OverEngines]
    public async Task Accounts_survive_a_restart_on_the_same_folder(string engine)
    {
        var folder = TestService.NewDataDir();
        try
        {
            string database;
            await using (var first = await TestService.StartAsync(engine, dataDir: folder))
            {
                await first.RegisterAsync("ana@example.com", "clave-segura-1");
                database = first.Database;
            }

            await using var second = await TestService.StartAsync(engine, o => o.Database = database, dataDir: folder);
            Assert.Equal("true", (await second.SignInAsync("ana@example.com", "clave-segura-1")).Code);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

}
