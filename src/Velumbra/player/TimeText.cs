using System.Globalization;

namespace Velumbra.Player;

/// <summary>The player's time text: whole minutes and seconds, each at least two digits, joined by ":"; no hours.</summary>
public static class TimeText
{
    public static string Of(double seconds)
    {
        var minutes = (long)(seconds / 60);
        var rest = (long)(seconds % 60);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{rest:00}");
    }
}
