using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;
using Tallyfold.Server;

namespace Tallyfold.Server.Tests;

/// <summary>Real time plus an offset the tests can move forward (link codes expire; the request limit still sees real time).</summary>
public sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset { get; set; }
    /// <summary>
    /// Moves only the wall clock: GetTimestamp and the timers of TimeProvider do not pass through
    /// here, so a larger Offset neither fires a timer early nor lengthens a measured interval.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}

/// <summary>
/// One database for a test class. PostgreSQL's is made on the run's PostgreSQL (<see cref="LocalPostgres"/>) for
/// each class and dropped at the end. Under CI a missing PostgreSQL fails instead of leaving its tests out.
/// </summary>
public abstract class Backend : IDisposable
{
    public abstract string Name { get; }
    public abstract Dictionary<string, string> Settings { get; }
    /// <summary>
    /// Null means the backend can be used; any other value is the reason it cannot.
    /// </summary>
    public virtual string Unavailable => null;
    public abstract void Dispose();
}

public sealed class SqliteBackend : Backend
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tallyfold-server-").FullName;
    public override string Name => "sqlite";
    public override Dictionary<string, string> Settings => new()
    {
        ["ConnectionStrings:Postgres"] = "",
        ["Server:SqlitePath"] = Path.Combine(_folder, "server.sqlite"),
    };
    public override void Dispose()
    {
        // A request the stopped server was still answering (a game's, cut off by its stop) can open the file once
        // more and leave a journal behind the deletion; it lets go within moments.
        for (int attempt = 1; ; attempt++)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, true);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                Thread.Sleep(20);
            }
        }
    }
}

public sealed class PostgresBackend : Backend
{
    private readonly string _admin;
    private readonly string _database = "tallyfold_test_" + Guid.NewGuid().ToString("N")[..12];
    private readonly string _connection;

    public PostgresBackend()
    {
        if (!LocalPostgres.Available)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                throw new InvalidOperationException("CI runs the PostgreSQL tests. " + LocalPostgres.HowToGetIt);
            return;
        }
        _admin = LocalPostgres.AdminConnection;
        using (var c = new NpgsqlConnection(_admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {_database}", c);
            cmd.ExecuteNonQuery();
        }
        _connection = new NpgsqlConnectionStringBuilder(_admin) { Database = _database }.ToString();
    }

    public override string Name => "postgres";
    public override string Unavailable => _connection == null ? LocalPostgres.HowToGetIt : null;
    public override Dictionary<string, string> Settings => new() { ["ConnectionStrings:Postgres"] = _connection };

    public override void Dispose()
    {
        if (_connection == null) return;
        // Idle pooled connections would count as sessions on the database and make a plain drop
        // fail; FORCE below ends those that are still open on the server.
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(_admin);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// The in-process server has no client address of its own: a request's address is the one its "X-Test-Address"
/// header names, as a trusted proxy's forwarded header would be.
/// </summary>
public sealed class TestAddressFilter : IStartupFilter
{
    public const string Header = "X-Test-Address";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, then) =>
        {
            if (System.Net.IPAddress.TryParse(context.Request.Headers[Header].ToString(), out var ip)) context.Connection.RemoteIpAddress = ip;
            return then(context);
        });
        next(app);
    };
}

/// <summary>Sends every request of one client from one address.</summary>
public sealed class FromAddress : DelegatingHandler
{
    private readonly string _address;

    public FromAddress(string address, HttpMessageHandler inner) : base(inner) { _address = address; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        request.Headers.TryAddWithoutValidation(TestAddressFilter.Header, _address);
        return base.SendAsync(request, ct);
    }
}

/// <summary>The server in process on a backend, and a client for one device of one player.</summary>
public sealed class ServerHost : IDisposable
{
    private readonly WebApplicationFactory<Program> _factory;

    public ServerHost(Backend backend, int requestsPerSecond = 10, IReadOnlyDictionary<string, string> settings = null)
    {
        Backend = backend;
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            foreach (var (k, v) in backend.Settings) b.UseSetting(k, v);
            b.UseSetting("Server:RequestsPerSecond", requestsPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (settings != null) foreach (var (k, v) in settings) b.UseSetting(k, v);
            b.ConfigureServices(s =>
            {
                s.Replace(ServiceDescriptor.Singleton<TimeProvider>(Clock));
                s.AddSingleton<IStartupFilter, TestAddressFilter>();
            });
        });
    }

    /// <summary>An address of its own for each client, unless a test means several to share one (10.x.y.z).</summary>
    public static string NewAddress() => $"10.{Random.Shared.Next(256)}.{Random.Shared.Next(256)}.{Random.Shared.Next(1, 255)}";

    public Backend Backend { get; }
    public ShiftedClock Clock { get; } = new();
    public IServiceProvider Services => _factory.Services;

    public HttpClient NewClient(string address = null)
    {
        var client = _factory.CreateClient();
        client.DefaultRequestHeaders.TryAddWithoutValidation(TestAddressFilter.Header, address ?? NewAddress());
        return client;
    }

    /// <summary>A handler that reaches the in-process server, for clients made outside the factory.</summary>
    public HttpMessageHandler NewHandler() => new FromAddress(NewAddress(), _factory.Server.CreateHandler());

    /// <summary>The address the in-process server answers on.</summary>
    public Uri Address => _factory.Server.BaseAddress;

    public async Task<Device> RegisterAsync(string name = "player", string address = null)
    {
        var client = NewClient(address);
        var r = await client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Device(client, body.GetProperty("playerId").GetString(), body.GetProperty("token").GetString());
    }

    public void Dispose() => _factory.Dispose();
}

/// <summary>A device with its token: the calls a game client makes.</summary>
public sealed class Device
{
    public Device(HttpClient client, string playerId, string token)
    {
        Http = client;
        PlayerId = playerId;
        Token = token;
        // Goes out with each request made through Http. A second Device on the same client would
        // replace this token for both.
        Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    public HttpClient Http { get; }
    /// <summary>
    /// Changing it moves the default DocumentPath but leaves the token alone, so requests then name
    /// one player and authenticate as another.
    /// </summary>
    public string PlayerId { get; set; }
    public string Token { get; }

    public string DocumentPath(string owner = null) => $"/v1/documents/users/{owner ?? PlayerId}";

    /// <summary>
    /// dataJson goes into the body as it stands: Put(3, "[1]") sends {"version":3,"data":[1]}. A
    /// string value must bring its own quotes, and malformed JSON can be sent on purpose.
    /// </summary>
    public Task<HttpResponseMessage> Put(long version, string dataJson, string owner = null) =>
        Http.PutAsync(DocumentPath(owner), Json($"{{\"version\":{version},\"data\":{dataJson}}}"));

    public Task<HttpResponseMessage> Patch(long version, string fieldsJson, string owner = null) =>
        Http.PatchAsync(DocumentPath(owner), Json($"{{\"version\":{version},\"fields\":{fieldsJson}}}"));

    public Task<HttpResponseMessage> Get(string owner = null) => Http.GetAsync(DocumentPath(owner));

    /// <summary>
    /// The score is raw JSON, so a test can send a fraction or a wrong type; the name is
    /// serialized, so quotes in it are escaped.
    /// </summary>
    public Task<HttpResponseMessage> Report(string board, string scoreJson, string name = "p") =>
        Http.PostAsync($"/v1/leaderboards/{board}/scores", Json($"{{\"score\":{scoreJson},\"name\":{JsonSerializer.Serialize(name)}}}"));

    public async Task<JsonElement> Board(string board) =>
        await (await Http.GetAsync($"/v1/leaderboards/{board}")).Content.ReadFromJsonAsync<JsonElement>();

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");
}
