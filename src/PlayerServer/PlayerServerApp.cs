using System.Net;
using System.Threading.RateLimiting;
using Dadur.PlayerServer.Storage;
using Microsoft.AspNetCore.HttpOverrides;

namespace Dadur.PlayerServer;

/// <summary>Builds the player server: settings, database, limits, endpoints.</summary>
public static class PlayerServerApp
{
    /// <summary>
    /// Builds the application and brings the database schema up to date; the caller runs or starts it.
    /// <paramref name="configure"/> lets a host (the tests, the load test) add settings or loggers.
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null,
        CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection(PlayerServerOptions.Section).Get<PlayerServerOptions>()
            ?? new PlayerServerOptions();
        options.Validate();

        builder.WebHost.UseUrls(options.Listen);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes;
        });

        var database = Database.Create(options, builder.Environment.ContentRootPath);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton<PlayerStore>();
        builder.Services.AddSingleton<PlayerApi>();

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(PlayerApi.RegisterRateLimitPolicy, http => RateLimitPartition.GetTokenBucketLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RegisterRateLimit.Burst,
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / options.RegisterRateLimit.PerMinute),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });

        if (options.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                forwarded.KnownProxies.Clear();
                foreach (var proxy in options.TrustedProxies)
                    forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            });
        }

        var app = builder.Build();
        var (from, to) = await database.MigrateAsync(ct);
        app.Logger.LogInformation("Database {Kind} at schema version {Version} (was {Previous})",
            database.Kind, to, from);

        if (options.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.UseRateLimiter();
        PlayerApi.Map(app);
        return app;
    }
}
