using Tallyfold.Engine;
using Tallyfold.Game.Data;

namespace Tallyfold.Game.Services.Platform;

/// <summary>The game's one kind of pulse: a key tap on Android, a heavy impact on iOS, nothing elsewhere.</summary>
public static class HapticFeedback
{
    /// <summary>A pulse whatever the haptic switch says (the settings' test button).</summary>
    public static void Pulse()
    {
        switch (Runtime.Current?.Platform?.PlatformKind)
        {
            case PlatformKinds.Android:
                AndroidHapticFeedbackManager.Excute(AndroidHapticFeedbackType.KEYBOARD_TAP);
                break;
            case PlatformKinds.IOS:
                iOSHapticPlugin.ImpactHapticFeedback(iOSHapticPlugin.ImpactHapticFeedbackType.Heavy);
                break;
        }
    }

    /// <summary>The pulse of a merge: only while the haptic switch is on, read at each merge.</summary>
    public static void MergePulse()
    {
        if (UserDataManager.Instance.isHaptic.Value) Pulse();
    }
}
