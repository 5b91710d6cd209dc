using System.Data.Common;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;

namespace Dadur.PlayerServer.Http;

/// <summary>
/// The answers to requests that no endpoint serves (404, 405), that the rate limit turns away (429) or that
/// the database could not serve (503): each a JSON <c>{"error":"..."}</c>, logged once, without any key,
/// device id or value.
/// </summary>
public sealed partial class Refusals(PlayerServerOptions options, ILogger<Refusals> log)
{
    /// <summary>404, 405 and any other empty error answer get a body naming the problem.</summary>
    public async Task StatusCodePageAsync(StatusCodeContext context)
    {
        var http = context.HttpContext;
        var reason = http.Response.StatusCode switch
        {
            StatusCodes.Status404NotFound => "no such endpoint",
            StatusCodes.Status405MethodNotAllowed => "method not allowed",
            _ => "request refused",
        };
        LogRefused("-", http.Response.StatusCode, reason);
        await WriteAsync(http, reason, http.RequestAborted);
    }

    public async ValueTask RateLimitedAsync(OnRejectedContext context)
    {
        var http = context.HttpContext;
        var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
            ? retryAfter
            : options.RegisterRateLimit.ReplenishmentPeriod;
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        LogRefused(PlayerApi.RegisterRateLimitPolicy, StatusCodes.Status429TooManyRequests, $"rate limited, retry after {seconds} s");
        await WriteAsync(http, "too many registrations from this address; retry later", http.RequestAborted);
    }

    /// <summary>
    /// A database that fails answers 503 at once, so that the game goes on without its server copy. Only the
    /// kind of failure is logged: a database's own message may quote a row.
    /// </summary>
    public async Task StorageFailuresAsync(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (Exception e) when (e is DbException or ObjectDisposedException or TimeoutException
                                  && !http.Response.HasStarted)
        {
            LogStorageFailed(http.Request.Path.Value ?? "", e.GetType().Name,
                e is DbException db ? db.SqlState ?? db.ErrorCode.ToString(CultureInfo.InvariantCulture) : "-");
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await WriteAsync(http, "storage unavailable", http.RequestAborted);
        }
    }

    private static Task WriteAsync(HttpContext http, string reason, CancellationToken ct) =>
        http.Response.WriteAsJsonAsync(new ErrorResponse(reason), ApiJson.Default.ErrorResponse, cancellationToken: ct);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Refused {Api} with {Status}: {Reason}")]
    private partial void LogRefused(string api, int status, string reason);

    [LoggerMessage(EventId = 5, Level = LogLevel.Error, Message = "Storage failed on {Path}: {ErrorType} ({ErrorCode})")]
    private partial void LogStorageFailed(string path, string errorType, string errorCode);
}
