using Tallyfold.Engine;
using Tallyfold.Testing;

namespace Tallyfold.Tests;

/// <summary>An empty runtime on the headless host, for engine tests that build their own tree.</summary>
public sealed class EngineFixture : IDisposable
{
    public HeadlessHost Host { get; } = new(boot: false);
    public Runtime Runtime => Host.Runtime;
    public TweenScheduler Tweens => Runtime.Tweens;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
