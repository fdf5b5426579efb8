namespace Tallyfold.Game.Ads;

/// <summary>
/// What every ad handle of a network of ours (the simulated one, the tests' scripted one) shares: its unit, its
/// kind and the four events of every handle, each raised the way its network raises events.
/// </summary>
public abstract class AdHandle
{
    private readonly Action<Action> _raise;
    private readonly string _network;

    public string AdUnitId { get; }
    protected string Kind { get; }

    public event EventHandler<AdEventArgs> Loaded;
    public event EventHandler<AdErrorEventArgs> FailedToLoad;
    public event EventHandler<AdEventArgs> Opening;
    public event EventHandler<AdEventArgs> Closed;

    /// <param name="network">"Simulated", "Scripted": names the handle and tags its events.</param>
    /// <param name="raise">how the network raises an event (from its worker thread, or on the caller's).</param>
    protected AdHandle(string network, string kind, string adUnitId, Action<Action> raise)
    {
        _network = network;
        Kind = kind;
        AdUnitId = adUnitId;
        _raise = raise;
    }

    protected void Raise(Action raise) => _raise(raise);

    protected void RaiseLoadEnded(bool filled)
    {
        if (filled) _raise(() => Loaded?.Invoke(this, new AdEventArgs(Tag + " fill")));
        else _raise(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs(3, NoFill)));
    }

    protected void RaiseOpening() => _raise(() => Opening?.Invoke(this, new AdEventArgs(Tag)));

    protected void RaiseClosed() => _raise(() => Closed?.Invoke(this, new AdEventArgs(Tag)));

    private string Tag => _network.ToLowerInvariant();

    /// <summary>The text of a load without an ad.</summary>
    protected virtual string NoFill => Tag + " no fill";

    public override string ToString() => $"{_network} {Kind} ({AdUnitId})";
}
