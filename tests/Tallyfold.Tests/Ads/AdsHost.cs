using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Ads;

/// <summary>
/// The advertising controller alone on the headless host, talking to a scripted network. With
/// <c>workerEvents</c> the network raises every event on another thread (joined before its call returns).
/// </summary>
public sealed class AdsHost : IDisposable
{
    public HeadlessHost Host { get; }
    public ScriptedAdService Service { get; }
    public JoinedAdEventThread EventThread { get; }
    public AdsController Ads { get; }
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public AdsHost(Action<ScriptedAdService> setup = null, bool workerEvents = false, string platform = "Desktop")
    {
        EventThread = workerEvents ? new JoinedAdEventThread() : null;
        Service = new ScriptedAdService(EventThread);
        setup?.Invoke(Service);
        Host = new HeadlessHost(boot: false, services: HeadlessHost.ScriptedServices() with { Ads = () => Service });
        Host.Platform.PlatformKind = platform;
        Ads = AdsController.Instance;
        Ads.Init();
        // Worker-thread events reach the controller through its queue: give them their frames.
        Host.Step(3);
    }

    public long Frame => Host.Runtime.Clock.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Asks for a rewarded ad and records what comes back, with the frame and the thread.</summary>
    public RewardedResult ShowRewarded()
    {
        var r = new RewardedResult();
        Ads.ShowRewarded(
            earned => r.Closed.Add((earned, Frame, Environment.CurrentManagedThreadId)),
            () => r.Failed.Add((Frame, Environment.CurrentManagedThreadId)));
        return r;
    }

    public int Count(string call) => Service.CallsOf(call).Count();

    public void Dispose() => Host.Dispose();
}

public sealed class RewardedResult
{
    public List<(bool Earned, long Frame, int Thread)> Closed { get; } = new();
    public List<(long Frame, int Thread)> Failed { get; } = new();
}
