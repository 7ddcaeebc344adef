namespace Velumbra.Hosting;

/// <summary>The switch between the bench's events and none: VELUMBRA_BENCH_EVENTS=1 prints them on standard output.</summary>
public static class BenchEvents
{
    public const string Variable = "VELUMBRA_BENCH_EVENTS";

    /// <summary>Events that go nowhere.</summary>
    public static readonly IBenchEvents None = new Silent();

    public static IBenchEvents FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new BenchEventLines(Print) : None;

    private static void Print(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private sealed class Silent : IBenchEvents
    {
        public bool Enabled => false;

        public void EmitAt(string name, long timestamp, params (string Key, object Value)[] values)
        {
        }

        public void FixedWait(string name, double seconds)
        {
        }

        public void EmitWhenShown(string name, params (string Key, object Value)[] values)
        {
        }

        public IReadOnlyList<string> Shown() => [];
    }
}
