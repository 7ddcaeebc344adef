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

/// <summary>The data of one event on the stream.</summary>
internal sealed class PushEventData
{
    public string title = "";
    public string body = "";
}

/// <summary>A stored notification.</summary>
internal sealed record StoredNotification(long Id, string Title, string Body);
