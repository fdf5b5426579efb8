/*
 * Maps the /v1 routes for players, link codes, player documents and leaderboards to handlers that
 * validate a request, call IGameStore and turn its result into an answer. All routes but
 * registration pass the PlayerAuth filter first, and their handlers take the caller's id from
 * PlayerAuth.PlayerOf. Check helpers return null to go on or a ready refusal that the handler must
 * return. Documents change in two ways: PUT and PATCH replace a stated version through Write,
 * while a batch of changes is applied inside the store's transaction without one. The class itself
 * holds only constants and a pattern, so what lasts between requests is kept by the store and by
 * DoorLimits.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tallyfold.Server.Store;

namespace Tallyfold.Server.Api;

/// <summary>The routes of the game server.</summary>
public static partial class Endpoints
{
    public const int MaxNameLength = 32;
    /// <summary>
    /// DailyEndpoints uses this count too, so changing it also changes the daily board and its
    /// public page.
    /// </summary>
    public const int TopRows = 100;
    public const int NeighbourRows = 2;
    public static readonly TimeSpan LinkCodeLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Byte limit for the bodies of registration, linking and score reports, which hold only a
    /// short text or a number.
    /// </summary>
    private const int SmallBody = 1024;
    // A document's own limit is checked on the document; the envelope around it may add a little.
    private const int DocumentBody = UserDocument.MaxBytes + 1024;

    /// <summary>
    /// Both leaderboard handlers test the id against this before they call the store: "classic.v2"
    /// passes, while "top scores" fails on its space.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex BoardId();

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        // Stays outside the signed-in group, because a new player has no token until this call
        // answers.
        v1.MapPost("/players", Register);

        // The empty prefix adds nothing to the path; the group exists to put the filter on every
        // route mapped through it. A handler that calls PlayerOf belongs here.
        var signedIn = v1.MapGroup("").AddEndpointFilter<PlayerAuth>();
        signedIn.MapPost("/link-codes", CreateLinkCode);
        signedIn.MapPost("/link", Link);
        signedIn.MapGet("/documents/{collection}/{playerId}", GetDocument);
        signedIn.MapPut("/documents/{collection}/{playerId}", PutDocument);
        signedIn.MapPatch("/documents/{collection}/{playerId}", PatchDocument);
        signedIn.MapPost("/documents/{collection}/{playerId}/changes", ApplyChanges);
        signedIn.MapPost("/leaderboards/{board}/scores", ReportScore);
        signedIn.MapGet("/leaderboards/{board}", GetLeaderboard);
    }

    // ---- players and devices ----

    private static async Task<IResult> Register(HttpRequest request, IGameStore store, TimeProvider clock, DoorLimits doors)
    {
        string name = null;
        // The body is optional. A chunked request has no Content-Length, so Transfer-Encoding is
        // looked at as well; with neither, name stays null and the player is created with an empty
        // name.
        if (request.ContentLength is > 0 || request.Headers.TransferEncoding.Count > 0)
        {
            var (body, refusal) = await JsonBody.ReadAsync(request, SmallBody);
            if (refusal != null) return refusal;
            using (body)
            {
                if (!JsonBody.TryGetText(body.RootElement, "name", out name)) return Problems.BadRequest("\"name\" is not a text");
            }
        }
        var nameRefusal = CheckName(name ?? "");
        if (nameRefusal != null) return nameRefusal;
        // Asked only after the body and name have passed, so a malformed request does not use up
        // the address's hourly allowance.
        var shut = await doors.AdmitRegistrationAsync(request.HttpContext);
        if (shut != null) return shut;
        var playerId = Tokens.NewPlayerId();
        var token = Tokens.NewToken();
        // The store gets only the token's hash. The plain token goes out in this one answer, so
        // the client must keep it.
        await store.CreatePlayerAsync(playerId, name ?? "", Tokens.Hash(token), clock.GetUtcNow());
        return Results.Created($"/v1/players/{playerId}", new { playerId, token });
    }

    private static async Task<IResult> CreateLinkCode(HttpContext http, IGameStore store, TimeProvider clock)
    {
        var now = clock.GetUtcNow();
        var expiresAt = now + LinkCodeLifetime;
        var code = Tokens.NewLinkCode();
        // As with tokens, only the hash is stored; the code itself is in the answer for the player
        // to type on another device. One reading of the clock serves both times, so the code lasts
        // exactly LinkCodeLifetime.
        await store.CreateLinkCodeAsync(Tokens.Hash(code), PlayerAuth.PlayerOf(http), now, expiresAt);
        // The cast picks the string overload of Created; a bare null could also mean the Uri one.
        return Results.Created((string)null, new { code, expiresAt });
    }

    private static async Task<IResult> Link(HttpContext http, IGameStore store, TimeProvider clock, DoorLimits doors)
    {
        var (body, refusal) = await JsonBody.ReadAsync(http.Request, SmallBody);
        if (refusal != null) return refusal;
        using (body)
        {
            if (!JsonBody.TryGetText(body.RootElement, "code", out var typed) || typed == null) return Problems.BadRequest("\"code\" is missing");
            var code = Tokens.NormalizeLinkCode(typed);
            // A code of the wrong form is refused before the door is asked, so a slip in typing
            // costs no guess.
            if (code == null) return Problems.BadRequest($"a link code is {Tokens.LinkCodeLength} letters and digits");
            var guesser = PlayerAuth.PlayerOf(http);
            // The guess is taken before the code is looked up, so a wrong code, which returns
            // below without GiveBackAsync, stays counted.
            var shut = await doors.AdmitGuessAsync(http, guesser);
            if (shut != null) return shut;
            // The redeeming call needs the hash of this device's own token, so the token is read
            // from the header again. The slice drops the 7 characters of "Bearer " and relies on
            // the filter having accepted such a header.
            var token = http.Request.Headers.Authorization.ToString()["Bearer ".Length..].Trim();
            var playerId = await store.RedeemLinkCodeAsync(Tokens.Hash(code), Tokens.Hash(token), clock.GetUtcNow());
            if (playerId == null) return Problems.NotFound("the link code is not known, was already used or has expired");
            // Given back under guesser, the id the guess was taken for, and not under the playerId
            // that redeeming returned.
            await doors.GiveBackAsync(http, guesser);
            return Results.Ok(new { playerId });
        }
    }

    // ---- documents ----

    private static IResult CheckOwner(HttpContext http, string collection, string playerId)
    {
        // Document handlers call this before they read a body or touch the store. An unknown
        // collection is a 404 for everyone; another player's document is a 403 whether or not it
        // exists.
        if (collection != UserDocument.Collection) return Problems.NotFound($"there is no collection \"{collection}\"");
        if (playerId != PlayerAuth.PlayerOf(http)) return Problems.Forbidden("a player reads and writes only their own document");
        return null;
    }

    private static async Task<IResult> GetDocument(HttpContext http, string collection, string playerId, IGameStore store)
    {
        var refusal = CheckOwner(http, collection, playerId);
        if (refusal != null) return refusal;
        var stored = await store.GetDocumentAsync(collection, playerId);
        if (stored == null) return Problems.NotFound("there is no document yet");
        // The stored JSON is spliced in as text, with no parsing, so the store must hold valid
        // JSON. Version 3 of {"a":1} is sent as {"version":3,"data":{"a":1}}; the doubled braces
        // are escapes of the interpolated string.
        return Results.Text($"{{\"version\":{stored.Version},\"data\":{stored.Json}}}", "application/json");
    }

    private static async Task<IResult> PutDocument(HttpContext http, string collection, string playerId, IGameStore store, TimeProvider clock)
    {
        var refusal = CheckOwner(http, collection, playerId);
        if (refusal != null) return refusal;
        var (body, bodyRefusal) = await JsonBody.ReadAsync(http.Request, DocumentBody);
        if (bodyRefusal != null) return bodyRefusal;
        using (body)
        {
            // Version 0 is allowed here because PUT can create a document; PATCH starts at 1,
            // since it needs one to exist.
            if (!JsonBody.TryGetLong(body.RootElement, "version", out var version) || version < 0)
                return Problems.BadRequest("\"version\" must be the version being replaced (0 for a new document)");
            if (!body.RootElement.TryGetProperty("data", out var data)) return Problems.BadRequest("\"data\" is missing");
            var why = UserDocument.Check(data);
            if (why != null) return Problems.BadRequest(why);
            // Keeps the client's own text, spacing included, and that text is what Write measures
            // and stores.
            var json = data.GetRawText();
            return await Write(store, clock, collection, playerId, version, json);
        }
    }

    private static async Task<IResult> PatchDocument(HttpContext http, string collection, string playerId, IGameStore store, TimeProvider clock)
    {
        var refusal = CheckOwner(http, collection, playerId);
        if (refusal != null) return refusal;
        var (body, bodyRefusal) = await JsonBody.ReadAsync(http.Request, DocumentBody);
        if (bodyRefusal != null) return bodyRefusal;
        using (body)
        {
            if (!JsonBody.TryGetLong(body.RootElement, "version", out var version) || version < 1)
                return Problems.BadRequest("\"version\" must be the version being updated");
            if (!body.RootElement.TryGetProperty("fields", out var fields)) return Problems.BadRequest("\"fields\" is missing");
            var why = UserDocument.Check(fields);
            if (why != null) return Problems.BadRequest(why);
            var stored = await store.GetDocumentAsync(collection, playerId);
            if (stored == null) return Problems.NotFound("there is no document to update");
            // Answers early with the current version, before any merging. A write that lands after
            // this read is caught in Write, which passes the same version to the store.
            if (stored.Version != version) return Problems.Conflict(stored.Version);
            // Whole top-level members are replaced; the stored version guards the read-merge-write.
            var merged = JsonNode.Parse(stored.Json)!.AsObject();
            // The merge is one level deep: {"a":1,"b":{"x":1,"y":2}} patched with {"b":{"x":5}}
            // becomes {"a":1,"b":{"x":5}}, so y is lost. A client must send the whole of each
            // member it changes.
            foreach (var m in fields.EnumerateObject()) merged[m.Name] = JsonNode.Parse(m.Value.GetRawText());
            return await Write(store, clock, collection, playerId, version, merged.ToJsonString());
        }
    }

    /// <summary>
    /// One computer's batch of changes (<see cref="DocumentChanges"/>), applied in one transaction whatever
    /// the other computers sent meanwhile, so no version is asked for; a batch sent again is applied once.
    /// The answer is the document as it now stands.
    /// </summary>
    private static async Task<IResult> ApplyChanges(HttpContext http, string collection, string playerId, IGameStore store, TimeProvider clock)
    {
        var refusal = CheckOwner(http, collection, playerId);
        if (refusal != null) return refusal;
        var (body, bodyRefusal) = await JsonBody.ReadAsync(http.Request, DocumentBody);
        if (bodyRefusal != null) return bodyRefusal;
        using (body)
        {
            var batch = DocumentChanges.Read(body.RootElement, out var why);
            if (batch == null) return Problems.BadRequest(why);
            ChangeResult result;
            try
            {
                // The store hands the callback the current document and saves what it returns. The
                // callback should do nothing but compute, so that nothing outlives a transaction
                // that is given up.
                result = await store.ApplyChangesAsync(collection, playerId, batch.Device, batch.Sequence, json =>
                {
                    var changed = batch.ApplyTo(json);
                    // The size is known only after the batch is applied, since a small batch can
                    // still push a nearly full document over the limit.
                    int bytes = System.Text.Encoding.UTF8.GetByteCount(changed);
                    // Thrown inside the transaction, so that nothing of the batch is kept.
                    if (bytes > UserDocument.MaxBytes) throw new DocumentTooLargeException($"the document would be {bytes} bytes; at most {UserDocument.MaxBytes}");
                    return changed;
                }, clock.GetUtcNow());
            }
            catch (DocumentTooLargeException e)
            {
                return Problems.TooLarge(e.Message);
            }
            // A batch only changes an existing document; the first one has to be created with PUT.
            if (result.Document == null) return Problems.NotFound("there is no document to change");
            // A batch sent again gets "applied":false with the current document, so a client that
            // missed the first answer can still catch up. The flag is spelled out because C# would
            // print True or False, which is not JSON.
            return Results.Text($"{{\"version\":{result.Document.Version},\"applied\":{(result.Applied ? "true" : "false")},\"data\":{result.Document.Json}}}",
                "application/json");
        }
    }

    /// <summary>
    /// The shared last step of PUT and PATCH. The limit is in UTF-8 bytes, not characters: "é" is
    /// one character but two bytes. The store writes only if version still matches; Version in its
    /// result is then the new one, and otherwise the one sent back with the conflict.
    /// </summary>
    private static async Task<IResult> Write(IGameStore store, TimeProvider clock, string collection, string playerId, long version, string json)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(json);
        if (bytes > UserDocument.MaxBytes) return Problems.TooLarge($"the document is {bytes} bytes; at most {UserDocument.MaxBytes}");
        var result = await store.WriteDocumentAsync(collection, playerId, version, json, clock.GetUtcNow());
        return result.Written ? Results.Ok(new { version = result.Version }) : Problems.Conflict(result.Version);
    }

    // ---- leaderboards ----

    private static async Task<IResult> ReportScore(HttpContext http, string board, IGameStore store, TimeProvider clock)
    {
        if (!BoardId().IsMatch(board)) return Problems.BadRequest("a leaderboard id is 1 to 64 letters, digits, '_', '.' or '-'");
        var (body, refusal) = await JsonBody.ReadAsync(http.Request, SmallBody);
        if (refusal != null) return refusal;
        using (body)
        {
            // The kind is tested first because TryGetInt64 throws on anything but a number. It
            // returns false for 12.5, and the last comparison stops 2147483648, which fits a long
            // but not an int.
            if (!body.RootElement.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number
                || !s.TryGetInt64(out var score) || score < 0 || score > int.MaxValue)
                return Problems.BadRequest($"\"score\" must be a whole number from 0 to {int.MaxValue}");
            if (!JsonBody.TryGetText(body.RootElement, "name", out var name)) return Problems.BadRequest("\"name\" is not a text");
            var nameRefusal = CheckName(name ?? "");
            if (nameRefusal != null) return nameRefusal;
            // Answers with the best the store returns, which need not be the score just sent. A
            // missing name is passed on as empty.
            var best = await store.ReportScoreAsync(board, PlayerAuth.PlayerOf(http), name ?? "", score, clock.GetUtcNow());
            return Results.Ok(new { best });
        }
    }

    private static async Task<IResult> GetLeaderboard(HttpContext http, string board, IGameStore store)
    {
        if (!BoardId().IsMatch(board)) return Problems.BadRequest("a leaderboard id is 1 to 64 letters, digits, '_', '.' or '-'");
        var page = await store.GetLeaderboardAsync(board, PlayerAuth.PlayerOf(http), TopRows, NeighbourRows);
        // A player without a row on this board gets me = null, while top and around are still
        // sent.
        return Results.Ok(new { top = page.Top.Select(Row), me = page.Me == null ? null : Row(page.Me), around = page.Around.Select(Row) });
    }

    /// <summary>
    /// Fixes the member names clients see, so renaming a property of LeaderboardRow does not change
    /// the JSON.
    /// </summary>
    private static object Row(LeaderboardRow r) => new { rank = r.Rank, playerId = r.PlayerId, name = r.Name, score = r.Score };

    /// <summary>
    /// Takes a non-null name, so callers pass "" for a missing one, and an empty name is accepted.
    /// Length counts UTF-16 units: an emoji that takes two of them counts twice, so 16 such emoji
    /// fill the limit of 32.
    /// </summary>
    private static IResult CheckName(string name)
    {
        if (name.Length > MaxNameLength) return Problems.BadRequest($"a name is at most {MaxNameLength} characters");
        if (name.Any(char.IsControl)) return Problems.BadRequest("a name holds no control characters");
        return null;
    }
}

/// <summary>A batch of changes would make the document larger than a document may be.</summary>
public sealed class DocumentTooLargeException : Exception
{
    /// <summary>
    /// The message reaches the client as the text of the refusal in ApplyChanges, so it should make
    /// sense to a caller.
    /// </summary>
    public DocumentTooLargeException(string message) : base(message) { }
}
