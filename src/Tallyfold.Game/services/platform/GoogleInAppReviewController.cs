using System.Globalization;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;

namespace Tallyfold.Game.Services.Platform;

/// <summary>How a step of the in-app review ended (the names the review service uses).</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorUnknown = 1,
    PlayStoreNotFound = 2,
}

/// <summary>
/// One asynchronous step of the review service. The service may complete it on any thread; the
/// controller only looks at it from the main loop, once a frame.
/// </summary>
public sealed class ReviewOperation
{
    private volatile bool _isDone;

    public bool isDone => _isDone;
    public bool isSuccessful { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    /// <summary>The review ticket, for the first step.</summary>
    public object Result { get; private set; }

    public void Complete(ReviewErrorCode error, object result = null)
    {
        Error = error;
        isSuccessful = error == ReviewErrorCode.NoError;
        Result = result;
        // Written last, so a reader that sees it done sees the rest.
        _isDone = true;
    }

    public static ReviewOperation Completed(ReviewErrorCode error, object result = null)
    {
        var op = new ReviewOperation();
        op.Complete(error, result);
        return op;
    }
}

/// <summary>The platform's in-app review service (Android).</summary>
public interface IInAppReviewService
{
    /// <summary>Asks for a review flow; the operation's result is the ticket.</summary>
    ReviewOperation RequestReviewFlow();

    /// <summary>Shows the review prompt for a ticket; nothing about the player's answer comes back.</summary>
    ReviewOperation LaunchReviewFlow(object reviewInfo);
}

/// <summary>What a platform without a review service gets: every request ends with an error at once.</summary>
public sealed class UnavailableReviewService : IInAppReviewService
{
    public ReviewOperation RequestReviewFlow() => ReviewOperation.Completed(ReviewErrorCode.PlayStoreNotFound);
    public ReviewOperation LaunchReviewFlow(object reviewInfo) => ReviewOperation.Completed(ReviewErrorCode.PlayStoreNotFound);
}

/// <summary>
/// Runs the in-app review prompt: request a flow, launch it with the ticket, log how each step ended.
/// Steps advance on the main loop, one per frame or per finished operation; the player sees nothing on failure.
/// </summary>
public class GoogleInAppReviewController : SingleNode<GoogleInAppReviewController>
{
    public IInAppReviewService reviewManager;
    public object reviewInfo;

    private enum Stage { Requesting, Launching, Ending }

    private sealed class Routine
    {
        public Stage Stage;
        public ReviewOperation Operation;
    }

    private readonly List<Routine> _routines = new();

    public static GoogleInAppReviewController Instance => Made();

    public GoogleInAppReviewController() : base("GoogleInAppReviewController")
    {
        reviewManager = GameServices.Current.Review?.Invoke() ?? new UnavailableReviewService();
    }

    /// <summary>Requests still running.</summary>
    public int RunningCount => _routines.Count;

    public void RequestReview()
    {
        Debug.Log("RequestReview");
        _routines.Add(new Routine { Stage = Stage.Requesting, Operation = reviewManager.RequestReviewFlow() });
    }

    protected override void Update(float deltaTime)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (Advance(_routines[i])) _routines.RemoveAt(i--);
        }
    }

    /// <summary>One step of a request; true when it has ended.</summary>
    private bool Advance(Routine r)
    {
        switch (r.Stage)
        {
            case Stage.Requesting:
            {
                var op = r.Operation;
                if (op == null || !op.isDone) return op == null && Missing();
                if (op.Error != ReviewErrorCode.NoError)
                {
                    LogFailure(op);
                    return true;
                }
                reviewInfo = op.Result;
                Debug.Log(op.isSuccessful ? "True" : "False");
                Debug.Log("[[GoogleInAppReviewController]] review flow ready; launching it");
                r.Operation = reviewManager.LaunchReviewFlow(reviewInfo);
                r.Stage = Stage.Launching;
                return false;
            }
            case Stage.Launching:
            {
                var op = r.Operation;
                if (op == null || !op.isDone) return op == null && Missing();
                Debug.Log(op.isSuccessful ? "True" : "False");
                reviewInfo = null;
                if (op.Error != ReviewErrorCode.NoError)
                {
                    LogFailure(op);
                    return true;
                }
                Debug.Log("[[GoogleInAppReviewController]] review flow finished");
                // One more frame before the request counts as ended.
                r.Stage = Stage.Ending;
                return false;
            }
            default:
                return true;
        }
    }

    private static bool Missing()
    {
        Debug.LogError("[[GoogleInAppReviewController]] the review service gave no operation; the request ends");
        return true;
    }

    private static void LogFailure(ReviewOperation op) =>
        Debug.Log("Message : " + op.Error + " isDone : " + (op.isDone ? "True" : "False") + "    isSuccessful : " + (op.isSuccessful ? "True" : "False"));
}

/// <summary>The iOS review request: the system decides, and nothing is done here.</summary>
public static class iOSReviewRequest
{
    public static void Request() { }
}

/// <summary>
/// Whether and how the store review is asked for when a run starts: once, at the third, sixth, ninth ...
/// run begun, by the way the platform offers.
/// </summary>
public static class StoreReview
{
    /// <summary>Android API levels from this one on have the in-app review; older ones get the alert.</summary>
    public const int IN_APP_REVIEW_API_LEVEL = 21;

    public static bool IsDue(Userdata data) =>
        data != null && !data.isReview && data.playBeginCount > 0 && data.playBeginCount % 3 == 0;

    /// <summary>
    /// Asks for the review if it is due; true when it was asked for. The record's <c>isReview</c> is changed in
    /// place, not saved: the next save stores it.
    /// </summary>
    public static bool RequestIfDue(Userdata data)
    {
        if (!IsDue(data)) return false;
        var platform = Runtime.Current.Platform;
        switch (platform.PlatformKind)
        {
            case PlatformKinds.IOS:
                iOSReviewRequest.Request();
                data.isReview = true;
                return true;
            case PlatformKinds.Android:
                int? level = AndroidApiLevel(platform.OperatingSystem);
                if (level == null)
                    Debug.LogWarningFormat("[[StoreReview]] no API level in \"{0}\"; asking through the in-app review", platform.OperatingSystem);
                if (level < IN_APP_REVIEW_API_LEVEL) AskWithAlert(platform, data);
                else
                {
                    GoogleInAppReviewController.Instance.RequestReview();
                    data.isReview = true;
                }
                return true;
        }
        return false;
    }

    private static void AskWithAlert(IPlatform platform, Userdata data)
    {
        // Without an alert screen the answer is no: the review is asked for at a later run.
        Alerts.Show(AlertDefine.Review, yes =>
        {
            // A "no" leaves the flag alone, so the alert comes again at the next qualifying run.
            if (!yes) return;
            UrlOpener.Open(platform, BuildSettings.Current.StorePageAndroid, "Review_title");
            data.isReview = true;
        });
    }

    /// <summary>
    /// The API level in an Android system description ("Android OS 10 / API-29 (...)"): the digits among the
    /// three characters after the first "-", blanks around them ignored. Null when there are none.
    /// </summary>
    public static int? AndroidApiLevel(string operatingSystem)
    {
        if (string.IsNullOrEmpty(operatingSystem)) return null;
        int dash = operatingSystem.IndexOf('-');
        if (dash < 0) return null;
        var three = operatingSystem.Substring(dash + 1, Math.Min(3, operatingSystem.Length - dash - 1)).Trim();
        // A one-digit level is followed by its bracket ("API-9 (..."): read the digits only.
        int n = 0;
        while (n < three.Length && three[n] >= '0' && three[n] <= '9') n++;
        return n > 0 && int.TryParse(three.AsSpan(0, n), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : null;
    }
}
