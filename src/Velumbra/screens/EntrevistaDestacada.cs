namespace Velumbra.Screens;

/// <summary>The fixed texts of one featured interview.</summary>
public sealed record EntrevistaDestacada(string Titulo, string Invitado, string Descripcion, string Duracion, string Fecha)
{
    private const string DrAlcantara = "el Dr. Rodrigo Alcántara Villaseñor";
    private const string PerfilAlcantara = DrAlcantara + ", médico cirujano y consultor en comunicación en salud";

    /// <summary>The four interviews, by state: each is featured from its release date on.</summary>
    public static readonly IReadOnlyList<EntrevistaDestacada> PorEstado =
    [
        new("¿Es posible atender a mis pacientes vía Internet?",
            "Con " + DrAlcantara,
            "Entrevista con " + PerfilAlcantara + ", sobre cómo ha evolucionado y cambiado la consulta médica desde que comenzó la pandemia por coronavirus (Covid 19).",
            "21:04", "20 de Mayo 2020"),
        new("La digitalización en la \"nueva normalidad\"",
            "Con " + DrAlcantara,
            "Entrevista con " + PerfilAlcantara + ", sobre la digitalización del sector salud, su panorama actual y su futuro.",
            "12:49", "03 de Junio 2020"),
        new("Impacto de COVID en padecimientos con Dermatitis",
            "Con la Dra. Mariana Ibarra Cuéllar",
            "Entrevista con la Dra. Mariana Ibarra Cuéllar, dermatóloga pediatra a cargo de la clínica de dermatología pediátrica del Hospital General Valle Alto, sobre la atención a distancia de pacientes con padecimientos como la dermatitis.",
            "11:09", "17 de Junio 2020"),
        new("Impacto de COVID en pacientes con psoriasis",
            "Con el Dr. Ernesto Salazar Montiel",
            "Entrevista con el Dr. Ernesto Salazar Montiel, internista y dermatólogo del Centro Dermatológico Sierra Clara, sobre la atención de pacientes con psoriasis.",
            "00:00", "01 de Julio 2020"),
    ];
}
