using Tallyfold.Engine;

namespace Tallyfold.Game.Flow;

/// <summary>
/// An offer's availability (true: available) with a countdown that runs only while it is unavailable.
/// Taking the offer (<see cref="SetOn"/> false) starts the countdown afresh; when it runs out the offer is back.
/// </summary>
public class ReactiveTimer : ObservableValue<bool>
{
    public float cooltime;
    public float cursor;
    public float cooltimeRandomAddMax;

    public ReactiveTimer(bool _value, float _cooltime, float _cooltimeRandomAddMax = 0f) : base(_value)
    {
        cooltime = _cooltime;
        cursor = _cooltime;
        cooltimeRandomAddMax = _cooltimeRandomAddMax;
    }

    public void SetOn(bool on)
    {
        if (!on)
        {
            cursor = cooltime;
            if (cooltimeRandomAddMax > 0f)
                cursor += Runtime.Current != null ? Runtime.Current.Random.Range(0f, cooltimeRandomAddMax) : 0f;
        }
        Value = on;
    }

    /// <summary>One frame of the countdown, with this frame's game time.</summary>
    public void UpdateTimer() => UpdateTimer(Runtime.Current?.Clock.DeltaTime ?? 0f);

    public void UpdateTimer(float deltaTime)
    {
        if (Value) return;
        cursor -= deltaTime;
        if (cursor <= 0f) SetOn(true);
    }
}
