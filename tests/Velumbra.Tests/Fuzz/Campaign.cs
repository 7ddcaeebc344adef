using System.Globalization;

namespace Velumbra.Tests.Fuzz;

/// <summary>
/// How long each property-based campaign runs: a quick pass in every test run, longer when
/// VELUMBRA_FUZZ_SECONDS asks for it (e.g. 600 for a campaign that matters before a release).
/// </summary>
internal static class Campaign
{
    public const long QuickIterations = 20_000;

    public static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("VELUMBRA_FUZZ_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;

    public static long Iterations => Seconds > 0 ? -1 : QuickIterations;
}
