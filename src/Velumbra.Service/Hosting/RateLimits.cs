using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Velumbra.Service.Accounts;
using Velumbra.Service.Http;
using Velumbra.Shared;

namespace Velumbra.Service.Hosting;

/// <summary>Per-address limits on the endpoints that write, answered with 429 and the endpoint's own record.</summary>
internal static class RateLimits
{
    public const string Accounts = "accounts";
    public const string Plays = "plays";
    public const string Comments = "comments";

    public const string Message = "Demasiados intentos. Espere un minuto y vuelva a intentarlo";

    public static void Add(IServiceCollection services, CompanionOptions options) => services.AddRateLimiter(limiter =>
    {
        AddPolicy(limiter, Accounts, options.RateLimitPerMinute);
        AddPolicy(limiter, Plays, options.PlaysPerMinute);
        AddPolicy(limiter, Comments, options.CommentsPerMinute);
        limiter.OnRejected = async (rejected, ct) =>
        {
            var response = rejected.HttpContext.Response;
            if (rejected.HttpContext.Request.Path == ServicePaths.Login)
                rejected.HttpContext.RequestServices.GetRequiredService<SignInFailureLog>().LimitedByAddress();
            response.Headers.RetryAfter = "60";
            await Answers.WriteAsync(response, StatusCodes.Status429TooManyRequests,
                Answers.ForPath(rejected.HttpContext.Request.Path, false, Message), ct);
        };
    });

    // A sliding window keeps a burst at a window's edge from getting twice the allowance.
    private static void AddPolicy(RateLimiterOptions limiter, string name, int perMinute) =>
        limiter.AddPolicy(name, context => RateLimitPartition.GetSlidingWindowLimiter(
            ClientAddress.Of(context),
            _ => new SlidingWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                SegmentsPerWindow = 6,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
}
