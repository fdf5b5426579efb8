namespace Tallyfold.Game.Data;

/// <summary>
/// When the record goes to the cloud document: every save asks for a send; the main loop sends at most one
/// at a time, so a burst of saves (or saves made while a send is on its way) leaves one send behind it; a
/// failed send is tried again after a wait that doubles up to a minute, and a success resets the wait.
/// </summary>
public sealed class CloudSendSchedule
{
    public const float FIRST_RETRY = 2f;
    public const float LAST_RETRY = 60f;

    private float _wait;
    private float _retry = FIRST_RETRY;

    /// <summary>A save is waiting to be sent.</summary>
    public bool Pending { get; private set; }

    /// <summary>A send is on its way and has not answered yet.</summary>
    public bool InFlight { get; private set; }

    /// <summary>Seconds until a failed send may be tried again.</summary>
    public float RetryIn => _wait;

    public int Failures { get; private set; }

    public void Request() => Pending = true;

    /// <summary>Counts down the wait; true when a send should start now.</summary>
    public bool Due(float realDelta)
    {
        if (_wait > 0f) _wait = Math.Max(0f, _wait - realDelta);
        return Pending && !InFlight && _wait <= 0f;
    }

    /// <summary>A send starts: what is pending now goes with it.</summary>
    public void Begin()
    {
        Pending = false;
        InFlight = true;
    }

    public void Succeeded()
    {
        InFlight = false;
        Failures = 0;
        _retry = FIRST_RETRY;
        _wait = 0f;
    }

    /// <summary>The send did not arrive: what it carried is pending again, after a wait.</summary>
    public void Failed()
    {
        InFlight = false;
        Pending = true;
        Failures++;
        _wait = _retry;
        _retry = Math.Min(_retry * 2f, LAST_RETRY);
    }

    /// <summary>
    /// Cloud saving was switched off, or the document is read again: nothing is owed, and the answer of a
    /// send still on its way is the caller's to ignore.
    /// </summary>
    public void Clear()
    {
        Pending = false;
        InFlight = false;
        _wait = 0f;
        _retry = FIRST_RETRY;
        Failures = 0;
    }
}
