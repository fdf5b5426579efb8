using System.Text.Json;
using Tallyfold.Engine;
using Debug = Tallyfold.Engine.Debug;

namespace QUELBRIX.QAppTracking
{
    /// <summary>The platform side of the tracking-consent request. Only iOS has a prompt.</summary>
    public static class AppTrackingTransparency
    {
        public enum AuthorizationStatus { notDetermined = 0, restricted = 1, denied = 2, authorized = 3 }

        /// <summary>The answer as the iOS prompt reports it, in its JSON text form {"statusCode":N}.</summary>
        public class AppTrackingCallBackData
        {
            public int statusCode;
        }

        /// <summary>
        /// An iOS host's prompt (<see cref="Tallyfold.Game.Services.GameServices.IosTrackingPrompt"/>): shows the operating
        /// system's prompt and hands its answer, as JSON text, to <see cref="AppTrackingAuthorization.DoOnCallBackAuthorization"/>.
        /// </summary>
        private static Action IosPrompt => Tallyfold.Game.Services.GameServices.Current.IosTrackingPrompt;

        /// <summary>The last answer of this game's iOS prompt.</summary>
        private sealed class Answer
        {
            public AuthorizationStatus Status = AuthorizationStatus.notDetermined;
        }

        private static Answer Last => Runtime.Current?.Instances.GetOrAdd(static () => new Answer()) ?? new Answer();

        /// <summary>The current status: on iOS the last answer; everywhere else not determined.</summary>
        public static AuthorizationStatus status => IsIOS ? Last.Status : AuthorizationStatus.notDetermined;

        private static bool IsIOS => Runtime.Current?.Platform?.PlatformKind == PlatformKinds.IOS;

        public static void RequestAppTrackingAuthorization()
        {
            if (IsIOS && IosPrompt != null)
            {
                IosPrompt();
                return;
            }
            if (IsIOS) Debug.LogWarning("[[AppTrackingTransparency]] no tracking prompt on this iOS host; answering not determined");
            var authorization = Runtime.Current?.FindObject<AppTrackingAuthorization>();
            if (authorization == null)
            {
                Debug.LogError("[[AppTrackingTransparency]] no AppTrackingAuthorization in the scene; the answer is dropped");
                return;
            }
            authorization.OnCallBackAuthorizationForNoneIOS(AuthorizationStatus.notDetermined);
        }

        internal static void Remember(AuthorizationStatus answer) => Last.Status = answer;
    }

    /// <summary>Asks for the player's consent to tracking and hands the answer to the caller. Part of every scene's data.</summary>
    public class AppTrackingAuthorization : SingleNode<AppTrackingAuthorization>
    {
        public static AppTrackingAuthorization Instance => Live;

        /// <summary>The caller's callback of the request in progress.</summary>
        public Action<AppTrackingTransparency.AuthorizationStatus> onStatusAction;

        public AppTrackingAuthorization() : base("AppTrackingAuthorization") { }

        protected override void Awake() => RemoveIfSecond();

        public void RequestAppTrackingAuthorization(Action<AppTrackingTransparency.AuthorizationStatus> onStatus)
        {
            onStatusAction = onStatus;
            AppTrackingTransparency.RequestAppTrackingAuthorization();
        }

        /// <summary>Where there is no prompt, the status arrives here at once, inside the request.</summary>
        public void OnCallBackAuthorizationForNoneIOS(AppTrackingTransparency.AuthorizationStatus myStatus) => Deliver(myStatus);

        /// <summary>The iOS prompt's answer as JSON text ({"statusCode":3}).</summary>
        public void DoOnCallBackAuthorization(string myStatusData)
        {
            var status = AppTrackingTransparency.AuthorizationStatus.notDetermined;
            try
            {
                using var doc = JsonDocument.Parse(myStatusData ?? "");
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty(nameof(AppTrackingTransparency.AppTrackingCallBackData.statusCode), out var code)
                    && code.TryGetInt32(out int value) && Enum.IsDefined(typeof(AppTrackingTransparency.AuthorizationStatus), value))
                    status = (AppTrackingTransparency.AuthorizationStatus)value;
                else
                    Debug.LogErrorFormat("[[AppTrackingAuthorization]] no usable statusCode in \"{0}\"; taking not determined", myStatusData);
            }
            catch (JsonException e)
            {
                // Advertising waits for this answer: a broken one still lets it start.
                Debug.LogErrorFormat("[[AppTrackingAuthorization]] the answer \"{0}\" is not JSON ({1}); taking not determined", myStatusData, e.Message);
            }
            AppTrackingTransparency.Remember(status);
            Deliver(status);
        }

        private void Deliver(AppTrackingTransparency.AuthorizationStatus status)
        {
            var callback = onStatusAction;
            // One answer per request: a late second answer must not start advertising twice.
            onStatusAction = null;
            callback?.Invoke(status);
        }
    }
}

namespace Tallyfold.Game.Services.Platform
{
    using QUELBRIX.QAppTracking;

    /// <summary>The splash scene's way to the consent request; answers at once when the scene has no consent object.</summary>
    public static class TrackingConsent
    {
        public static void RequestAppTrackingAuthorization(Action<AppTrackingTransparency.AuthorizationStatus> onAnswer)
        {
            var authorization = AppTrackingAuthorization.Instance;
            if (authorization == null)
            {
                Debug.LogWarning("[[TrackingConsent]] no AppTrackingAuthorization; answering not determined");
                onAnswer?.Invoke(AppTrackingTransparency.AuthorizationStatus.notDetermined);
                return;
            }
            authorization.RequestAppTrackingAuthorization(onAnswer);
        }
    }
}
