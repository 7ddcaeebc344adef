using System.Globalization;

namespace Velumbra.Service.Content;

/// <summary>Publication dates as the catalogue shows them, in Spanish words whatever the machine's culture.</summary>
internal static class CatalogueDate
{
    private static readonly string[] Months =
        ["enero", "febrero", "marzo", "abril", "mayo", "junio", "julio", "agosto", "septiembre", "octubre", "noviembre", "diciembre"];

    /// <summary>"5 de marzo de 2025".</summary>
    public static string Text(DateOnly date) =>
        string.Create(CultureInfo.InvariantCulture, $"{date.Day} de {Months[date.Month - 1]} de {date.Year}");
}
