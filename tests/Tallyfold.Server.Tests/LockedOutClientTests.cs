using System.Net;
using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;

namespace Tallyfold.Server.Tests;

/// <summary>The desktop's client against a door that is shut for a while: it is told at once, not after waiting out the lock-out five times.</summary>
public sealed class LockedOutClientTests : IClassFixture<SqliteBackend>
{
    private readonly SqliteBackend _backend;

    public LockedOutClientTests(SqliteBackend backend) { _backend = backend; }

    private sealed class Counting : DelegatingHandler
    {
        public int Links;

        public Counting(HttpMessageHandler inner) : base(inner) { }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/link", StringComparison.Ordinal)) Interlocked.Increment(ref Links);
            return base.SendAsync(request, ct);
        }
    }

    [Fact]
    public async Task A_locked_out_link_fails_at_once_with_429()
    {
        using var host = new ServerHost(_backend, settings: new Dictionary<string, string> { ["Server:Doors:FreeGuessesPerPlayer"] = "1" });
        var folder = Directory.CreateTempSubdirectory("tallyfold-locked-").FullName;
        try
        {
            var counting = new Counting(host.NewHandler());
            using var client = new ServerClient(host.Address, folder, "me", counting, TimeSpan.FromMilliseconds(10));
            Assert.True(await client.EnsureRegisteredAsync());
            var wrong = await Assert.ThrowsAsync<GameServerException>(() => client.LinkAsync("AAAA2222"));
            Assert.Equal(HttpStatusCode.NotFound, wrong.Status);
            // The second wrong guess locked the player out for a minute: one request, and the refusal at once.
            await Assert.ThrowsAsync<GameServerException>(() => client.LinkAsync("AAAA2223"));
            var locked = await Assert.ThrowsAsync<GameServerException>(() => client.LinkAsync("AAAA2224").WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
            Assert.Equal(3, counting.Links);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
