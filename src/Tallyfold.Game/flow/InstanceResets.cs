namespace Tallyfold.Game;

/// <summary>
/// The resets of every class-wide accessor, each registered by its own class the first time the class is
/// used (a class never used holds nothing to forget), so that nothing leaks from one host to the next.
/// </summary>
public static class InstanceResets
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset, in the order the classes were first used.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
