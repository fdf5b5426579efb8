using Tallyfold.Engine;

namespace Tallyfold.Game.Services.Platform;

/// <summary>The haptic feedback constants of Android's views; the value is what the view is handed.</summary>
public enum AndroidHapticFeedbackType
{
    LONG_PRESS = 0,
    FLAG_IGNORE_VIEW_SETTING = 1,
    FLAG_IGNORE_GLOBAL_SETTING = 2,
    KEYBOARD_TAP = 3,
    KEYBOARD_PRESS = 3,
    CLOCK_TICK = 4,
    VIRTUAL_KEY = 5,
    CONTEXT_CLICK = 6,
    KEYBOARD_RELEASE = 7,
    VIRTUAL_KEY_RELEASE = 8,
    TEXT_HANDLE_MOVE = 9,
    GESTURE_START = 12,
    GESTURE_END = 13,
    CONFIRM = 16,
    REJECT = 17,
}

/// <summary>One short haptic pulse on Android; everywhere else nothing happens.</summary>
public static class AndroidHapticFeedbackManager
{
    /// <summary>The game's view: the root view of the activity the game runs in, fetched on first use; one per game.</summary>
    private sealed class GameView
    {
        public IAndroidObject View;
        public bool MissingLogged;
    }

    private static GameView State => Runtime.Current?.Instances.GetOrAdd(static () => new GameView()) ?? new GameView();

    private static bool IsAndroid => Runtime.Current?.Platform?.PlatformKind == PlatformKinds.Android;

    /// <summary>Fetches the view reference (Android only).</summary>
    public static void Init()
    {
        if (!IsAndroid) return;
        var state = State;
        try
        {
            var window = AndroidBridge.Current?.CurrentActivity?.Call("getWindow") as IAndroidObject;
            state.View = window?.Call("getDecorView") as IAndroidObject;
        }
        catch (AndroidBridgeException e)
        {
            Debug.LogWarningFormat("[[AndroidHapticFeedbackManager]] cannot reach the game's view: {0}", e.Message);
        }
        if (state.View == null && !state.MissingLogged)
        {
            // Said once: a merge pulses on every turn.
            state.MissingLogged = true;
            Debug.LogWarning("[[AndroidHapticFeedbackManager]] no view from the platform's bridge; no haptic feedback");
        }
    }

    /// <summary>True when the view gave the pulse. The pulse is given even with touch feedback off in the system.</summary>
    public static bool Excute(AndroidHapticFeedbackType feedbackType)
    {
        if (!IsAndroid) return false;
        var state = State;
        if (state.View == null) Init();
        if (state.View == null) return false;
        try
        {
            return state.View.Call("performHapticFeedback", (int)feedbackType, (int)AndroidHapticFeedbackType.FLAG_IGNORE_GLOBAL_SETTING) is true;
        }
        catch (AndroidBridgeException e)
        {
            Debug.LogWarningFormat("[[AndroidHapticFeedbackManager]] performHapticFeedback failed: {0}", e.Message);
            return false;
        }
    }
}
