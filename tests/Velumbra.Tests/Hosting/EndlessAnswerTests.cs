using Velumbra.Account;
using Velumbra.Layouts;
using Velumbra.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Tests.Hosting;

[CollectionDefinition(nameof(EndlessAnswerTests), DisableParallelization = true)]
public sealed class AloneCollection;

/// <summary>
/// Answers that never end must end as failed transfers. Memory is bounded by what the process allocated meanwhile,
/// which is an upper bound of how much it grew; the collection runs alone, so other tests add nothing to it.
/// </summary>
[Collection(nameof(EndlessAnswerTests))]
public sealed class EndlessAnswerTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const long MemoryBound = 100L * 1024 * 1024;

    private EndlessServer _server = null!;

    public async Task InitializeAsync() => _server = await EndlessServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void An_endless_switch_page_counts_as_off_and_opens_Main()
    {
        using var app = new AppHarness(_server.Address, (_, host) =>
        {
            host.Runtime.Scenes.Register("Login", s => s.CreateObject("LoginRoot"));
            host.Runtime.Scenes.Register("Main", s => s.CreateObject("MainRoot"));
        });
        var before = GC.GetTotalAllocatedBytes(precise: true);

        app.Host.Runtime.Scenes.LoadNow(SplashScene.Name);
        app.RunUntil(() => app.Host.Runtime.Scenes.ActiveName == "Main", "Main after an endless switch page", limitSeconds: 30);

        AssertBounded(before);
    }

    [Fact]
    public void An_endless_catalogue_ends_as_a_failed_load()
    {
        using var app = new CatalogueApp(_server.Address);
        var before = GC.GetTotalAllocatedBytes(precise: true);

        app.Open();
        app.RunUntilLogged("error en la descarga del JSON");

        AssertBounded(before);
        Assert.False(app.Built);
        Assert.False(File.Exists(app.DataRoot + "ControlContenido.json"));
    }

    [Fact]
    public void An_endless_sign_in_answer_ends_as_a_failed_exchange()
    {
        using var screen = new AccountScreen(_server.Address);
        var client = screen.Manager.escribeBD!;
        var before = GC.GetTotalAllocatedBytes(precise: true);

        client.LoginUser("ana@clinica.mx", "clave-larga");
        screen.App.RunUntil(() => client.respuesta.codigoStatusLogin.Length > 0, "the exchange to end", limitSeconds: 30);

        AssertBounded(before);
        Assert.Equal(("false", EscribeBD.Unreadable), (client.respuesta.codigoStatusLogin, client.respuesta.messageLogin));
        Assert.Contains(screen.LogText, line => line.Contains("Respuesta demasiado grande", StringComparison.Ordinal));
    }

    private void AssertBounded(long allocatedBefore)
    {
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        output.WriteLine($"allocated {allocated / 1024} KiB during the transfer");
        Assert.True(allocated < MemoryBound, $"{allocated / (1024 * 1024)} MiB allocated during the transfer");
    }
}
