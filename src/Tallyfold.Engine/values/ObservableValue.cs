namespace Tallyfold.Engine;

/// <summary>
/// A value with subscribers. Subscribing delivers the current value at once; assigning a different
/// value notifies every subscriber in subscription order; assigning an equal value notifies nobody.
/// A subscription made for a node ends when that node is destroyed.
/// </summary>
public class ObservableValue<T>
{
    private T _value;
    private readonly List<Subscription> _subscriptions = new();
    private int _notifyDepth;

    public ObservableValue() { }

    public ObservableValue(T initial) { _value = initial; }

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            Notify(old, value);
        }
    }

    public int SubscriberCount => _subscriptions.Count(s => !s.Ended);

    /// <summary>Runs <paramref name="onValue"/> with the current value now and with each new value later.</summary>
    public IDisposable Subscribe(Action<T> onValue, Node owner = null)
        => Add(new Subscription(this, (_, v) => onValue(v), owner), runNow: true);

    /// <summary>Runs <paramref name="onChange"/> with the old and the new value on each change (not at once).</summary>
    public IDisposable SubscribeChange(Action<T, T> onChange, Node owner = null)
        => Add(new Subscription(this, onChange, owner), runNow: false);

    private IDisposable Add(Subscription s, bool runNow)
    {
        if (s.Owner != null)
        {
            if (s.Owner.IsDestroyed) { s.Ended = true; return s; }
            s.Owner.Destroyed += s.OnOwnerDestroyed;
        }
        _subscriptions.Add(s);
        if (runNow) s.Handler(_value, _value);
        return s;
    }

    private void Notify(T old, T value)
    {
        _notifyDepth++;
        try
        {
            // Subscribers added while notifying wait for the next change; they already got the value.
            int count = _subscriptions.Count;
            for (int i = 0; i < count && i < _subscriptions.Count; i++)
            {
                var s = _subscriptions[i];
                if (!s.Ended) s.Handler(old, value);
            }
        }
        finally
        {
            _notifyDepth--;
            if (_notifyDepth == 0) _subscriptions.RemoveAll(s => s.Ended);
        }
    }

    private void Remove(Subscription s)
    {
        s.Ended = true;
        if (s.Owner != null) s.Owner.Destroyed -= s.OnOwnerDestroyed;
        if (_notifyDepth == 0) _subscriptions.Remove(s);
    }

    public override string ToString() => _value?.ToString() ?? "";

    private sealed class Subscription : IDisposable
    {
        private readonly ObservableValue<T> _source;
        public readonly Action<T, T> Handler;
        public readonly Node Owner;
        public bool Ended;

        public Subscription(ObservableValue<T> source, Action<T, T> handler, Node owner)
        {
            _source = source;
            Handler = handler;
            Owner = owner;
        }

        public void OnOwnerDestroyed(Node _) => _source.Remove(this);

        public void Dispose() { if (!Ended) _source.Remove(this); }
    }
}
