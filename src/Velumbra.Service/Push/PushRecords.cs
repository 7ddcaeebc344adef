namespace Velumbra.Service.Push;

/// <summary>An installation of the app announcing itself, with the application identifier it was built for.</summary>
internal sealed class PushRegistration
{
    public string appId = "";
    public string installationId = "";
}

/// <summary>A notification the editors publish.</summary>
internal sealed class PushPublication
{
    public string title = "";
    public string body = "";
}

/// <summary>Answer of the push endpoints: "true" or "false", a message for a person, and the notification's id when one was published.</summary>
internal sealed class PushAnswer
{
    public string status = "";
    public string message = "";
    public int id;
}

/// <summary>The data of one notification event on the stream; clients that know no stamp read the first two.</summary>
internal sealed class PushEventData
{
    public string title = "";
    public string body = "";
    public string sello = "";
}

/// <summary>
/// The data of the event a stream opens with (it has no id, so clients that do not know it pass it by): the id after
/// which the stream sends (in decimal digits, as the ids on the stream) and that notification's stamp, which a
/// client keeps and names when it connects again.
/// </summary>
internal sealed class PushPositionData
{
    public string ultimo = "0";
    public string sello = "";
}

/// <summary>
/// A stored notification. The stamp is random per notification: a client that names an id with another stamp saw a
/// notification of another history of the database (one restored from a backup since).
/// </summary>
internal sealed record StoredNotification(long Id, string Title, string Body, string Stamp, long PublishedAtMs)
{
    public static string NewStamp() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}
