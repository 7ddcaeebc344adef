using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Velumbra.Service.Push;

/// <summary>Puts the push side on the service.</summary>
internal static class PushSide
{
    public static void Add(IServiceCollection services, CompanionOptions options)
    {
        services.AddSingleton<NotificationFeed>();
        services.AddSingleton<OpenStreams>();
        services.AddSingleton<RegistrationLookups>();
        services.AddSingleton(new PublishSecret(options.PushPublishSecret));
        services.AddHostedService<NotificationWatcher>();
    }

    public static void Map(IEndpointRouteBuilder app) => PushEndpoints.Map(app);
}
