/*
 * Checks the rule that a runtime has one live EscribeBD, reachable through the static instance.
 * The tests build screens whose Main scene may bring a client of its own, load or destroy objects,
 * step the host so the changes take effect, and then count the clients that remain. All run
 * offline, so an answer comes without a request to the server.
 */
using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Account;

/// <summary>One live client per runtime: it survives scene loads, a later copy removes itself.</summary>
public class EscribeBDInstanceTests : IAsyncLifetime
{
    private AccountRecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await AccountRecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_first_client_survives_Main_and_the_copy_Main_brings_destroys_itself()
    {
        // The main callback fills the Main scene and adds a second client there, so loading Main
        // creates the competing copy.
        using var screen = new AccountScreen(_server.Address, reachable: false, main: s => s.CreateObject("EscribeBD").AddComponent<EscribeBD>());
        var first = screen.Manager.escribeBD!;
        Assert.Same(first, EscribeBD.instance);
        first.SumarReproducciones(1);
        screen.App.RunUntil(() => screen.LogText.Contains("No sumó"), "the offline answer");
        // Keeps the answer object itself, so that the later check proves the same client with its
        // state survived, and not a new one with equal values.
        var state = first.respuesta;

        screen.Runtime.Scenes.Load("Main");
        screen.App.Host.Step();
        screen.App.Host.Step();

        Assert.Equal("Main", screen.Scene);
        Assert.Same(first, EscribeBD.instance);
        Assert.Same(first, screen.Runtime.FindInstance<EscribeBD>());
        Assert.Single(Clients(screen.Runtime));
        Assert.Same(state, first.respuesta);
        Assert.Equal("No hay conexión a internet", first.respuesta.messageLogin);
    }

    [Fact]
    public void A_runtime_never_sees_the_client_of_another_runtime()
    {
        using var one = new AccountScreen(_server.Address, reachable: false);
        using var two = new AccountScreen(_server.Address, reachable: false);

        // The second runtime's client is its own live instance, although the first runtime's object still lives.
        var client = two.Manager.escribeBD!;
        // A client that took itself for a surplus copy would have destroyed its owner; this one
        // must not, as the earlier client belongs to another runtime.
        Assert.False(client.Owner.IsDestroyed);
        Assert.Same(client, EscribeBD.instance);
        Assert.Single(Clients(two.Runtime));
        Assert.Single(Clients(one.Runtime));
    }

    [Fact]
    public void Destroying_the_live_client_lets_the_next_one_take_over()
    {
        using var screen = new AccountScreen(_server.Address, reachable: false, main: s => s.CreateObject("EscribeBD").AddComponent<EscribeBD>());
        screen.Manager.escribeBD!.Owner.Destroy();
        screen.App.Host.Step();
        // A destroyed client must not stay reachable, or the one that Main brings would see it as
        // live and remove itself.
        Assert.Null(EscribeBD.instance);

        screen.Runtime.Scenes.Load("Main");
        screen.App.Host.Step();
        screen.App.Host.Step();

        var next = Assert.Single(Clients(screen.Runtime));
        Assert.Same(next, EscribeBD.instance);
    }

    /// <summary>
    /// Searches the live scenes of one runtime only, and leaves out clients whose owner is already
    /// destroyed but still listed.
    /// </summary>
    private static List<EscribeBD> Clients(Runtime runtime) =>
        runtime.LiveScenes.SelectMany(s => s.AllObjects()).SelectMany(o => o.GetComponents<EscribeBD>()).Where(c => !c.Owner.IsDestroyed).ToList();
}
