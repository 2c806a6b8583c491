using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmo.Services.Social;

namespace VelmoPool.Server;

/// <summary>
/// The server's check of social logins: the provider's address and the app's id and secret from the settings
/// ("Social:BaseAddress", "Social:AppId", "Social:AppSecret", or VELMO_SOCIAL_APP_SECRET for the secret). Without all
/// three the server has no social login. The secret is never logged.
/// </summary>
public static class SocialVerification
{
    public const string SecretVariable = "VELMO_SOCIAL_APP_SECRET";

    public static ISocialTokenVerifier? Open(IServiceProvider services)
    {
        var configuration = services.GetRequiredService<IConfiguration>();
        var logger = services.GetRequiredService<ILogger<ServerApp>>();
        var address = configuration["Social:BaseAddress"];
        var appId = configuration["Social:AppId"];
        var secret = configuration["Social:AppSecret"];
        if (string.IsNullOrWhiteSpace(secret))
            secret = Environment.GetEnvironmentVariable(SecretVariable);
        if (string.IsNullOrWhiteSpace(address) && string.IsNullOrWhiteSpace(appId))
        {
            logger.LogInformation("Social login: off (no provider configured)");
            return null;
        }
        if (SocialSettings.From(address, appId) is not { } settings)
            throw new InvalidDataException("Social:BaseAddress must be an http or https address and Social:AppId must be set for social login.");
        if (string.IsNullOrWhiteSpace(secret))
            throw new InvalidDataException($"Social login needs the app secret in Social:AppSecret or {SecretVariable}.");
        logger.LogInformation("Social login: tokens checked with {Provider} for app {AppId}", settings.BaseAddress, settings.AppId);
        return new GraphTokenVerifier(settings.BaseAddress, settings.AppId, secret.Trim(), clock: services.GetRequiredService<TimeProvider>());
    }
}
