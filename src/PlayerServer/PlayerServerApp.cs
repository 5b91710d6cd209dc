using System.Net;
using System.Threading.RateLimiting;
using Dadur.PlayerServer.Http;
using Dadur.PlayerServer.Leaderboard;
using Dadur.PlayerServer.Storage;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Dadur.PlayerServer;

/// <summary>Builds the player server: settings, database, limits, the answers to refused requests, endpoints.</summary>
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
        var store = PlayerStore.Create(database);
        builder.Services.AddSingleton(options);
        // Made by factories so that the container disposes them (the store's writer drains first).
        builder.Services.AddSingleton(_ => database);
        builder.Services.AddSingleton(_ => store);
        // A host may put its own verifier in first (the tests hold one to fill its queue).
        builder.Services.TryAddSingleton(_ => new ScoreVerifier(options.Leaderboard));
        builder.Services.AddSingleton(_ => new SubmitRateLimiter(options.Leaderboard));
        builder.Services.AddSingleton<PlayerApi>();
        builder.Services.AddSingleton<Refusals>();

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.OnRejected = (context, _) =>
                context.HttpContext.RequestServices.GetRequiredService<Refusals>().RateLimitedAsync(context);
            limiter.AddPolicy(PlayerApi.RegisterRateLimitPolicy, http => RateLimitPartition.GetTokenBucketLimiter(
                ClientAddress.PartitionKey(http.Connection.RemoteIpAddress),
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RegisterRateLimit.Burst,
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = options.RegisterRateLimit.ReplenishmentPeriod,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });

        if (options.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the listed proxies: the defaults (the loopback network and ::1) go.
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var proxy in options.TrustedProxies)
                {
                    if (proxy.Contains('/'))
                        forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
                    else
                        forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
                }
            });
        }

        WebApplication app;
        try
        {
            app = builder.Build();
            var (from, to) = await database.MigrateAsync(ct);
            app.Logger.LogInformation("Database {Kind} at schema version {Version} (was {Previous})",
                database.Kind, to, from);
        }
        catch
        {
            await store.DisposeAsync();
            await database.DisposeAsync();
            throw;
        }

        var refusals = app.Services.GetRequiredService<Refusals>();
        app.Use(refusals.StorageFailuresAsync);
        if (options.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.UseStatusCodePages(refusals.StatusCodePageAsync);
        app.UseRateLimiter();
        PlayerApi.Map(app);
        return app;
    }
}
