using Tallyfold.Engine;

namespace Tallyfold.Game.Services.Platform;

/// <summary>What an iOS host offers for haptics: its feedback generators.</summary>
public interface IiOSHapticBridge
{
    void Prepare();
    void Impact(int type);
    void Notification(int type);
    void Selection();
}

/// <summary>The iOS haptic operations; on any other platform they do nothing.</summary>
public static class iOSHapticPlugin
{
    public enum ImpactHapticFeedbackType { Light = 0, Medium = 1, Heavy = 2 }

    public enum NotificationHapticFeedbackType { Success = 0, Warning = 1, Error = 2 }

    /// <summary>An iOS host's bridge, from its services (<see cref="GameServices.IosHaptics"/>); no host of this build has one.</summary>
    private static IiOSHapticBridge Native => Runtime.Current?.Platform?.PlatformKind == PlatformKinds.IOS ? GameServices.Current.IosHaptics : null;

    /// <summary>Called once at start-up on iOS, so that the first pulse comes without delay.</summary>
    public static void PrepareHapticFeedback() => Native?.Prepare();

    public static void ImpactHapticFeedback(ImpactHapticFeedbackType type) => Native?.Impact((int)type);

    public static void NotificationHapticFeedback(NotificationHapticFeedbackType type) => Native?.Notification((int)type);

    public static void SelectionHapticFeedback() => Native?.Selection();
}
