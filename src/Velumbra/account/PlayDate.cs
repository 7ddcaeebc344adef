using System.Globalization;

namespace Velumbra.Account;

/// <summary>The date text of a counted play: day/month/year in plain invariant digits, day first (5/3/2024).</summary>
public static class PlayDate
{
    public static string Text(DateTime date) => string.Create(CultureInfo.InvariantCulture, $"{date.Day}/{date.Month}/{date.Year}");
}
