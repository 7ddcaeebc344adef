using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Accounts;
using Velumbra.Shared;

namespace Velumbra.Service.Endpoints;

/// <summary>The editors' page that the episode screen's links panel opens.</summary>
internal static class EditorsEndpoints
{
    private const string Text =
        "Velumbra es una serie de entrevistas con especialistas sobre dermatología y la práctica clínica, preparada por " +
        "un equipo editorial de médicos. Cada episodio se publica con su fecha y su duración. Para proponer un tema, " +
        "corregir un dato o comentar un episodio, escriba a los editores desde la pestaña Comentarios de la aplicación.";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(ServicePaths.Editors, () => Results.Text(ResetPage.Message("Los editores", Text), "text/html", System.Text.Encoding.UTF8));
}
