using System.Text.Json.Serialization;

namespace Velumbra.Platform.Push;

/// <summary>The push platform's JSON, generated at build time so that no reflection runs when it is read or written.</summary>
[JsonSerializable(typeof(PushState.Stored))]
[JsonSerializable(typeof(PushRegistration))]
internal sealed partial class PushJson : JsonSerializerContext;

/// <summary>What a registration sends: the app and this installation.</summary>
internal sealed record PushRegistration(
    [property: JsonPropertyName("appId")] string AppId,
    [property: JsonPropertyName("installationId")] string InstallationId);
