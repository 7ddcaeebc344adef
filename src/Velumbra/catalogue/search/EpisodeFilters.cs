namespace Velumbra.Catalogue.Search;

/// <summary>The filters beside the search field.</summary>
public enum FiltroEpisodios
{
    Todos,
    Guardados,
    SinEscuchar,
    EnCurso,
}

/// <summary>The list's order: the latest entry first (the default), or catalogue order.</summary>
public enum OrdenEpisodios
{
    MasRecientes,
    MasAntiguos,
}

/// <summary>What the filters ask of an episode, by catalogue position, beyond its texts.</summary>
public interface IEpisodeFacts
{
    /// <summary>Its file is stored on this computer.</summary>
    bool Guardado(int entry);

    /// <summary>It was listened to the end.</summary>
    bool Escuchado(int entry);

    /// <summary>It was started and not finished.</summary>
    bool EnCurso(int entry);
}

public static class EpisodeFilters
{
    /// <summary>The names shown on the filter buttons, by filter.</summary>
    public static string Texto(this FiltroEpisodios f) => f switch
    {
        FiltroEpisodios.Guardados => "Guardados",
        FiltroEpisodios.SinEscuchar => "Sin escuchar",
        FiltroEpisodios.EnCurso => "En curso",
        _ => "Todos",
    };

    public static string Texto(this OrdenEpisodios o) => o == OrdenEpisodios.MasAntiguos ? "Más antiguos" : "Más recientes";

    /// <summary>Whether entry <paramref name="entry"/> passes <paramref name="filtro"/>.</summary>
    public static bool Admite(this FiltroEpisodios filtro, IEpisodeFacts facts, int entry) => filtro switch
    {
        FiltroEpisodios.Guardados => facts.Guardado(entry),
        // Never started: neither heard nor under way.
        FiltroEpisodios.SinEscuchar => !facts.Escuchado(entry) && !facts.EnCurso(entry),
        FiltroEpisodios.EnCurso => facts.EnCurso(entry),
        _ => true,
    };

    /// <summary>
    /// The catalogue positions the list shows, in the order it shows them: those that <paramref name="matches"/> holds
    /// (null: all) and the filter admits, the latest first or in catalogue order.
    /// </summary>
    public static int[] Shown(int count, bool[]? matches, FiltroEpisodios filtro, IEpisodeFacts facts, OrdenEpisodios orden)
    {
        var shown = new List<int>(count);
        for (var k = 0; k < count; k++)
        {
            var i = orden == OrdenEpisodios.MasRecientes ? count - 1 - k : k;
            if ((matches is null || (i < matches.Length && matches[i])) && filtro.Admite(facts, i))
                shown.Add(i);
        }

        return [.. shown];
    }
}
