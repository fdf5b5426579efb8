/*
 * Resolves a request's bearer token to a player id ahead of the handler, and builds the error
 * answers of the API. The filter stops at the first failed check by returning a `Problems` result
 * instead of calling `next`, so the handler does not run. Past the checks, the id travels in the
 * request's items, where `PlayerOf` reads it.
 */
using Tallyfold.Server.Store;
namespace Tallyfold.Server.Api;

/// <summary>
/// Every route but register: the bearer token names the player (by its hash), then the player's
/// request rate is checked. The player's id is left in the request's items for the handler.
/// </summary>
public sealed class PlayerAuth : IEndpointFilter
{
    private const string PlayerKey = "tallyfold.player";

    /// <summary>
    /// Null until the filter has accepted the request; `RequestLog` relies on that and logs "-" for
    /// such requests.
    /// </summary>
    public static string PlayerOf(HttpContext context) => (string)context.Items[PlayerKey];

    public async ValueTask<object> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var http = invocation.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme matches in any case. A header of just the 7 characters "Bearer " has no
        // token; a token from `Tokens.NewToken` makes 7 + 43 = 50, well under 200.
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || header.Length == scheme.Length || header.Length > 200)
            return Problems.Unauthorized("send the device token as \"Authorization: Bearer TOKEN\"");
        var store = http.RequestServices.GetRequiredService<IGameStore>();
        var player = await store.FindPlayerAsync(Tokens.Hash(header[scheme.Length..].Trim()));
        if (player == null) return Problems.Unauthorized("the device token is not known");
        var limiter = http.RequestServices.GetRequiredService<RequestLimiter>();
        // Counted by player id, not by token, so tokens of the same player share one allowance.
        if (!limiter.TryAcquire(player))
        {
            // One second is enough: the limiter's window is that long, and refused attempts are
            // not recorded in it.
            http.Response.Headers.RetryAfter = "1";
            return Problems.TooManyRequests($"more than {limiter.PerSecond} requests in a second from one player");
        }
        http.Items[PlayerKey] = player;
        return await next(invocation);
    }
}

/// <summary>Refusals as problem details: the status says what kind, the detail says what exactly.</summary>
public static class Problems
{
    public static IResult BadRequest(string detail) => Problem(StatusCodes.Status400BadRequest, "Bad request", detail);
    public static IResult Unauthorized(string detail) => Problem(StatusCodes.Status401Unauthorized, "Not signed in", detail);
    public static IResult Forbidden(string detail) => Problem(StatusCodes.Status403Forbidden, "Not yours", detail);
    public static IResult NotFound(string detail) => Problem(StatusCodes.Status404NotFound, "Not found", detail);
    public static IResult TooLarge(string detail) => Problem(StatusCodes.Status413PayloadTooLarge, "Too large", detail);
    public static IResult TooManyRequests(string detail) => Problem(StatusCodes.Status429TooManyRequests, "Too many requests", detail);

    /// <summary>
    /// Built by hand because the body also carries `version`, which `Problem` has no parameter for;
    /// the 409 in the body must match the response's status code.
    /// </summary>
    public static IResult Conflict(long storedVersion) => Results.Json(
        new { title = "Stale version", status = 409, detail = "the document has changed since it was read; read it again", version = storedVersion },
        statusCode: StatusCodes.Status409Conflict, contentType: "application/problem+json");

    private static IResult Problem(int status, string title, string detail) => Results.Problem(detail: detail, statusCode: status, title: title);
}
