namespace Tallyfold.Game.Services.Platform;

/// <summary>
/// A Java object reached through the platform's bridge: calls go by the public Android method names
/// ("setAction", "putExtra", "exists", ...). A Java error comes back as <see cref="AndroidBridgeException"/>.
/// </summary>
public interface IAndroidObject
{
    object Call(string method, params object[] args);
}

/// <summary>The operating system's public interfaces on Android, by class, field and method name.</summary>
public interface IAndroidBridge
{
    /// <summary>A new object of <paramref name="className"/> ("android.content.Intent", "java.io.File").</summary>
    IAndroidObject New(string className, params object[] args);

    /// <summary>A static field of a class, such as "ACTION_SEND" of "android.content.Intent".</summary>
    object GetStatic(string className, string field);

    object CallStatic(string className, string method, params object[] args);

    /// <summary>The activity the game runs in.</summary>
    IAndroidObject CurrentActivity { get; }
}

public sealed class AndroidBridgeException : Exception
{
    public AndroidBridgeException(string message) : base(message) { }
}

/// <summary>
/// Where the Android host puts its bridge. No host on this machine sets it: the Android paths are reached
/// only when the platform says "Android", and without a bridge they log and do nothing.
/// </summary>
public static class AndroidBridge
{
    public static IAndroidBridge Current => GameServices.Current.AndroidBridge;
}
