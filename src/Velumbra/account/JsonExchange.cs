using System.Text;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Platform;
using Velumbra.Shared;
using Velumbra.Startup;

namespace Velumbra.Account;

/// <summary>
/// The steps of a JSON POST exchange, shared by the account client and the comment form, each filling its own answer
/// record. Every way of getting no usable answer (offline, a failed transfer, no answer in time, an unreadable body, an
/// empty status) ends with the status "false" and a message, so a waiting screen always gets a result.
/// </summary>
internal static class JsonExchange
{
    public const string Offline = "No hay conexión a internet";
    public const string NoContact = "No se pudo contactar al servidor, por favor intente de nuevo";
    public const string Unreadable = "El servidor dio una respuesta que no se pudo leer, por favor intente de nuevo";
    public const string TooSlow = "El servidor tardó demasiado en responder, por favor intente de nuevo";

    private static readonly Dictionary<string, string> JsonHeaders = new() { ["Content-Type"] = "application/json" };

    /// <summary>The answer record of one screen: how to write status and message, replace it, and read a status.</summary>
    public sealed record Answer<T>(Action<string, string> Set, Action<T> Replace, Func<T, string> StatusOf, string StatusKey);

    public static IEnumerable<Wait?> Post<T>(Component owner, string json, string urlServer, Answer<T> answer)
        where T : new()
    {
        answer.Set("", "");
        owner.CheckForInternetConnection();
        yield return Wait.Seconds(0.1);

        if (!owner.CheckForInternetConnection())
        {
            answer.Set("false", Offline);
            yield return Wait.NextFrame;
            yield break;
        }

        var log = owner.Services.Log;
        var deadline = owner.Runtime.Time + owner.Runtime.Feature<AppSettings>().RequestTimeout.TotalSeconds;
        using var www = owner.Services.Http.Send("POST", urlServer, Encoding.UTF8.GetBytes(json), JsonHeaders, ResponseCaps.Answer);
        while (!www.IsDone)
        {
            if (owner.Runtime.Time >= deadline)
            {
                log.Error($"Sin respuesta de {urlServer} en el tiempo de espera");
                answer.Set("false", TooSlow);
                yield return Wait.NextFrame;
                yield break;
            }

            yield return Wait.NextFrame;
        }

        Receive(log, www, urlServer, answer);
        yield return Wait.NextFrame;
    }

    // The HTTP status is not examined: whatever body arrives decides.
    private static void Receive<T>(ILog log, IDownload www, string urlServer, Answer<T> answer)
        where T : new()
    {
        var body = www.Text;
        if (body.Length == 0)
        {
            log.Error($"Sin respuesta de {urlServer}: {www.Error ?? "cuerpo vacío"}");
            answer.Set("false", www.StatusCode == 0 ? NoContact : Unreadable);
            return;
        }

        T parsed;
        try
        {
            parsed = JsonRecords.Parse<T>(body);
        }
        catch (JsonRecordException e)
        {
            log.Error($"Respuesta ilegible de {urlServer}: {e.Message}");
            answer.Set("false", Unreadable);
            return;
        }

        if (answer.StatusOf(parsed).Length == 0)
        {
            log.Error($"Respuesta de {urlServer} sin {answer.StatusKey}");
            answer.Set("false", Unreadable);
            return;
        }

        answer.Replace(parsed);
    }
}
