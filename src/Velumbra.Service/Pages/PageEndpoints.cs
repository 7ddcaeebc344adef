using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Accounts;
using Velumbra.Shared;

namespace Velumbra.Service.Pages;

/// <summary>The service's fixed pages: the privacy notice the sign-in screen links to, the editors' page the links panel opens.</summary>
internal static class PageEndpoints
{
    private const string Privacy =
        "Velumbra guarda su nombre, su número de cédula profesional y su correo electrónico para darle acceso a las " +
        "entrevistas, y cuenta las reproducciones de cada episodio sin asociarlas a su cuenta. Su contraseña se guarda " +
        "solo como un resumen irreversible. Los comentarios que envíe llegan a los editores con el correo que indique. " +
        "Para consultar, corregir o borrar sus datos, escriba a los editores desde el formulario de comentarios.";

    private const string Editors =
        "Velumbra es una serie de entrevistas con especialistas sobre dermatología y la práctica clínica, preparada por " +
        "un equipo editorial de médicos. Cada episodio se publica con su fecha y su duración. Para proponer un tema, " +
        "corregir un dato o comentar un episodio, escriba a los editores desde la pestaña Comentarios de la aplicación.";

    public static RouteGroupBuilder MapPages(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("");

        group.MapGet(ServicePaths.PrivacyNotice, () => Page("Aviso de privacidad", Privacy));
        group.MapGet(ServicePaths.Editors, () => Page("Los editores", Editors));
        return group;
    }

    private static IResult Page(string title, string text) => Results.Text(ResetPage.Message(title, text), "text/html", System.Text.Encoding.UTF8);
}
