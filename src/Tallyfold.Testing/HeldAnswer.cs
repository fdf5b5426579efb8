namespace Tallyfold.Testing;

/// <summary>One answer of a scripted double: given at once, or held until the test releases it.</summary>
public sealed class HeldAnswer
{
    private Action _held;

    public void GiveOrHold(bool hold, Action answer)
    {
        if (hold) _held = answer;
        else answer();
    }

    /// <summary>Gives the held answer, once; nothing when none is held.</summary>
    public void Release()
    {
        var answer = _held;
        _held = null;
        answer?.Invoke();
    }
}
