using System.Text.Encodings.Web;
using System.Text.Unicode;
using Velumbra.Shared;

namespace Velumbra.Service.Accounts;

/// <summary>The small page, in Spanish, where a mailed link lets a person choose a new password.</summary>
internal static class ResetPage
{
    public static string Form(string token, string? problem) => Page("Crear una contraseña nueva", $"""
        {(problem is null ? "" : $"<p class=\"error\">{Html(problem)}</p>")}
        <form method="post" action="{ServicePaths.PasswordReset}">
          <input type="hidden" name="token" value="{Html(token)}">
          <label>Contraseña nueva<input type="password" name="password" minlength="{PasswordPolicy.MinimumLength}" required autocomplete="new-password"></label>
          <label>Repita la contraseña<input type="password" name="confirmacion" minlength="{PasswordPolicy.MinimumLength}" required autocomplete="new-password"></label>
          <button type="submit">Guardar contraseña</button>
        </form>
        <p class="nota">Al menos {PasswordPolicy.MinimumLength} caracteres. El enlace sirve una sola vez.</p>
        """);

    public static string Message(string title, string text) => Page(title, $"<p>{Html(text)}</p>");

    // Markup characters are escaped; accented letters stay as they are, since the page is UTF-8.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    private static string Html(string text) => Encoder.Encode(text);

    private static string Page(string title, string body) => $$"""
        <!DOCTYPE html>
        <html lang="es">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Velumbra: {{Html(title)}}</title>
        <style>
          body { font-family: sans-serif; max-width: 28rem; margin: 3rem auto; padding: 0 1rem; color: #1d2330; }
          label { display: block; margin: 1rem 0; }
          input { display: block; width: 100%; padding: .5rem; margin-top: .25rem; box-sizing: border-box; }
          button { padding: .6rem 1.2rem; }
          .error { color: #a4161a; }
          .nota { color: #555; font-size: .9rem; }
        </style>
        </head>
        <body>
        <h1>{{Html(title)}}</h1>
        {{body}}
        </body>
        </html>
        """;
}
