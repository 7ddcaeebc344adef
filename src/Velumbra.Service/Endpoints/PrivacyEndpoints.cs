using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velumbra.Service.Accounts;
using Velumbra.Shared;

namespace Velumbra.Service.Endpoints;

/// <summary>The privacy notice that the sign-in screen links to.</summary>
internal static class PrivacyEndpoints
{
    private const string Text =
        "Velumbra guarda su nombre, su número de cédula profesional y su correo electrónico para darle acceso a las " +
        "entrevistas, y cuenta las reproducciones de cada episodio sin asociarlas a su cuenta. Su contraseña se guarda " +
        "solo como un resumen irreversible. Los comentarios que envíe llegan a los editores con el correo que indique. " +
        "Para consultar, corregir o borrar sus datos, escriba a los editores desde el formulario de comentarios.";

    public static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(ServicePaths.PrivacyNotice, () => Results.Text(ResetPage.Message("Aviso de privacidad", Text), "text/html", System.Text.Encoding.UTF8));
}
