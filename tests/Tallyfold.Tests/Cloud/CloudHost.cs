using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Cloud;

/// <summary>
/// The cloud manager alone on the headless host, with a scripted game service and scripted cloud
/// services (or, with <c>services</c> given, the host's own). Answers are recorded with their frame and thread.
/// </summary>
public sealed class CloudHost : IDisposable
{
    public HeadlessHost Host { get; }
    public ScriptedGameService Game { get; } = new();
    public ScriptedCloudServices Cloud { get; } = new();
    public FirestoreManager Firestore { get; }
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    /// <param name="services">the cloud services to use; null: <see cref="Cloud"/>. <paramref name="noServices"/>: none at all.</param>
    public CloudHost(Action<ScriptedCloudServices, ScriptedGameService> setup = null, string platform = "Desktop",
                     string dataFolder = null, ICloudServices services = null, IGameService game = null, bool noServices = false,
                     string language = "en", bool settle = true)
    {
        setup?.Invoke(Cloud, Game);
        var given = HeadlessHost.ScriptedServices() with { GameService = game ?? Game, Cloud = noServices ? null : () => services ?? Cloud };
        Host = new HeadlessHost(dataFolder, language, boot: false, services: given);
        Host.Platform.PlatformKind = platform;
        Firestore = FirestoreManager.Instance;
        // The start-up's own actions (the init action, the analytics event) take the first frames.
        if (settle) StepUntil(() => Firestore.ServicesState != CloudServicesState.Checking && Firestore.QueuedCount == 0);
    }

    public long Frame => Host.Runtime.Clock.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Steps until <paramref name="done"/> holds, giving a real worker thread a moment between frames.
    /// A bound on the count, not a time limit: false if it never held.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 20_000) => Host.StepUntilWithWorkers(done, maxFrames);

    public AuthorizeResult Authorize()
    {
        var r = new AuthorizeResult();
        Firestore.Authorize(
            user => r.Succeeded.Add((user, Frame, Environment.CurrentManagedThreadId)),
            () => r.Failed.Add((Frame, Environment.CurrentManagedThreadId)));
        return r;
    }

    /// <summary>Signs in and lets the answer arrive.</summary>
    public CloudUser SignIn()
    {
        var r = Authorize();
        Assert.True(StepUntil(() => r.Count > 0), "the sign-in never answered");
        Assert.Single(r.Succeeded);
        return r.Succeeded[0].User;
    }

    public bool Logged(string fragment) => Host.Log.Contains(fragment);

    public IEnumerable<string> Lines(LogLevel level) => Host.Log.Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Dispose()
    {
        Host.Dispose();
    }
}

public sealed class AuthorizeResult
{
    public List<(CloudUser User, long Frame, int Thread)> Succeeded { get; } = new();
    public List<(long Frame, int Thread)> Failed { get; } = new();
    public int Count => Succeeded.Count + Failed.Count;
}

/// <summary>Waits for a store call from a test that must stay on its thread (the game's main thread).</summary>
public static class Wait
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    public static T For<T>(Task<T> task) => task.WaitAsync(Guard).GetAwaiter().GetResult();

    public static void For(Task task) => task.WaitAsync(Guard).GetAwaiter().GetResult();
}
