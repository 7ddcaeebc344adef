using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests.Nodes;

/// <summary>Two service nodes on one PostgreSQL database, behind a real nginx running the deployment's front.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class TwoNodes : IAsyncDisposable
{
    public const string Secret = "bQz6cfiefDKf8MQQdqJ+Q6MHGA369IOzaZISDQ75F1U=";

    private TwoNodes(TestService a, TestService b, NginxFront front)
    {
        A = a;
        B = b;
        Front = front;
        ThroughFront = new HttpClient { BaseAddress = front.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public TestService A { get; }
    public TestService B { get; }
    public NginxFront Front { get; }
    public HttpClient ThroughFront { get; }

    public TestService this[int i] => i % 2 == 0 ? A : B;

    public static async Task<TwoNodes> StartAsync(int hashIterations = 1000)
    {
        var database = Engines.NewDatabase(Engines.Postgres);
        void Configure(CompanionOptions o)
        {
            o.Database = database;
            o.HashIterations = hashIterations;
            o.PushPublishSecret = Secret;
        }
        var a = await TestService.StartAsync(Engines.Postgres, Configure);
        var b = await TestService.StartAsync(Engines.Postgres, Configure);
        return new TwoNodes(a, b, await NginxFront.StartAsync(a.Companion.Address, b.Companion.Address));
    }

    public async ValueTask DisposeAsync()
    {
        ThroughFront.Dispose();
        Front.Dispose();
        await A.DisposeAsync();
        await B.DisposeAsync();
    }
}
