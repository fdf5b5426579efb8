using Tallyfold.Engine;

namespace Tallyfold.Game;

/// <summary>Sign-in and the cloud document. The cloud arrives later; for now it is a manager that does nothing.</summary>
public class FirestoreManager : Node
{
    private static FirestoreManager _instance;

    /// <summary>Run when the cloud services have been initialised.</summary>
    public Action onInitAction;

    public static FirestoreManager Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = new FirestoreManager();
                _instance.DontDestroyOnLoad();
                Runtime.Current.AddRoot(_instance);
            }
            return _instance;
        }
        set { }
    }

    public static void ResetInstance() => _instance = null;

    public FirestoreManager() : base("FirestoreManager") { }

    /// <summary>The signed-in user of the cloud sign-in service; null until a sign-in succeeds.</summary>
    public CloudUser User { get; private set; }

    /// <summary>Signs in (game service, then cloud sign-in); exactly one of the two callbacks runs, on the main loop.</summary>
    public void Authorize(Action<CloudUser> onSuccess, Action onFailed) => onFailed?.Invoke();
}

/// <summary>A user of the cloud sign-in service.</summary>
public sealed class CloudUser
{
    public string UserId { get; init; } = "";
}
