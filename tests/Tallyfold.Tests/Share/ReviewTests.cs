/*
 * Checks when a store review is asked for, which route each platform takes, and how an in-app
 * request runs to its end. The due rule and the API level parser are called directly on plain
 * values. The other tests build a ServiceRig, hand it a scripted review service or a store page,
 * start a request, and then step frames, because the controller moves on only as frames run.
 * Results are read from the record's isReview flag, the operations the service recorded, the
 * alert, the opened URLs and the log.
 */
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Tests.Share;

/// <summary>A review service whose steps end as the test says, at once or when the test completes them.</summary>
public sealed class ScriptedReviewService : IInAppReviewService
{
    public ReviewErrorCode RequestError { get; set; }
    public ReviewErrorCode LaunchError { get; set; }
    /// <summary>
    /// Read at the moment a step is asked for: when true the operation is recorded but left open,
    /// and the test ends it through the recorded operation.
    /// </summary>
    public bool Hold { get; set; }
    /// <summary>
    /// A bare object, so tests can follow it by identity from the request's result to the launch.
    /// </summary>
    public object Ticket { get; } = new();
    public List<ReviewOperation> Requests { get; } = new();
    public List<(ReviewOperation Op, object Ticket)> Launches { get; } = new();

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        Requests.Add(op);
        // Without Hold the operation is already complete when the caller receives it, so a caller
        // that only waited for a later completion would hang here.
        if (!Hold) CompleteRequest(op);
        return op;
    }

    /// <summary>
    /// The ticket goes out only with NoError; a failed request carries its error and null.
    /// </summary>
    public void CompleteRequest(ReviewOperation op) => op.Complete(RequestError, RequestError == ReviewErrorCode.NoError ? Ticket : null);

    public ReviewOperation LaunchReviewFlow(object reviewInfo)
    {
        var op = new ReviewOperation();
        Launches.Add((op, reviewInfo));
        if (!Hold) op.Complete(LaunchError);
        return op;
    }
}

public class ReviewTests
{
    /// <summary>
    /// The two levels fall on either side of the split: 29 is sent to the in-app service, 19 to the
    /// alert.
    /// </summary>
    private const string NewAndroid = "Android OS 10 / API-29 (QKQ1.190910.002/V12.0.5.0.QGGMIXM)";
    private const string OldAndroid = "Android OS 4.4.2 / API-19 (KOT49H/eng.build.20140101)";

    /// <summary>
    /// A count is due when it is positive, divisible by three and the flag is unset: 6 is due, 9
    /// with the flag set is not, and 0 and -3 are refused although both divide by three.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(4, false, false)]
    [InlineData(6, false, true)]
    [InlineData(9, true, false)]
    [InlineData(-3, false, false)]
    public void The_review_is_due_at_every_third_run_begun_until_it_was_asked_for(int runsBegun, bool isReview, bool due)
    {
        var data = new Userdata { playBeginCount = runsBegun, isReview = isReview };
        Assert.Equal(due, StoreReview.IsDue(data));
    }

    /// <summary>
    /// Digits are taken after the dash and end at the first other character, so "API-29 (QKQ1..."
    /// gives 29; a space before them is skipped, as in "API- 21". No dash, no digits after it, an
    /// empty string or null all give null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(NewAndroid, 29)]
    [InlineData(OldAndroid, 19)]
    [InlineData("Android OS 2.3.3 / API-9 (GRI40)", 9)]
    [InlineData("API- 21", 21)]
    [InlineData("Android OS 14 / API-34", 34)]
    [InlineData("Android OS / API-", null)]
    [InlineData("Android OS 10", null)]
    [InlineData("Android x-abc", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_api_level_is_read_after_the_first_dash(string os, int? level)
    {
        Assert.Equal(level, StoreReview.AndroidApiLevel(os));
    }

    /// <summary>
    /// An Android system string without a readable level takes the in-app route, as a new Android
    /// does. iOS sets the flag without touching this service, and the desktop does neither.
    /// </summary>
    [Theory]
    [InlineData("IOS", "iOS 17.2", true, false)]
    [InlineData("Android", NewAndroid, true, true)]
    [InlineData("Android", "Android OS without a level", true, true)]
    [InlineData("Desktop", "Linux", false, false)]
    public void Each_platform_asks_its_own_way_and_the_flag_is_set_whatever_the_service_answers(string kind, string os, bool flagged, bool inApp)
    {
        using var rig = new ServiceRig(kind, os);
        // The request is made to fail on purpose: the flag expected below must come from having
        // asked, not from a successful answer.
        var service = new ScriptedReviewService { RequestError = ReviewErrorCode.PlayStoreNotFound };
        rig.Provide(s => s with { Review = () => service });
        var data = new Userdata { playBeginCount = 3 };

        StoreReview.RequestIfDue(data);
        rig.Step(3);

        Assert.Equal(flagged, data.isReview);
        Assert.Equal(inApp ? 1 : 0, service.Requests.Count);
        Assert.False(rig.Alert.IsShow);
        // Asked once: the next qualifying run asks nothing more.
        data.playBeginCount = 6;
        // Run 6 would be due by its count, so on the phones only the flag holds it back; on the
        // desktop the flag is still false and the count of requests stays 0 anyway.
        StoreReview.RequestIfDue(data);
        rig.Step(3);
        Assert.Equal(inApp ? 1 : 0, service.Requests.Count);
    }

    [Fact]
    public void Old_Android_asks_with_the_alert_and_only_a_yes_opens_the_store_page_and_sets_the_flag()
    {
        using var rig = new ServiceRig("Android", OldAndroid);
        BuildSettings.Use(new BuildSettings { StorePageAndroid = "https://play.example/store/apps/details?id=com.tallyfold.game" });
        var data = new Userdata { playBeginCount = 3 };

        StoreReview.RequestIfDue(data);
        rig.Step();
        Assert.Same(AlertDefine.Review, rig.Alert.CurrentDefine);
        Assert.Equal(LocalizationManager.LocalizationText("Review_title"), rig.Alert._titleText.Content);
        // A no leaves the flag unset, which is what keeps run 6 due further down.
        rig.Tap(rig.Alert._noButton);
        Assert.False(data.isReview);
        Assert.Empty(rig.Platform.OpenedUrls);

        // The alert comes again at the next qualifying start.
        data.playBeginCount = 6;
        StoreReview.RequestIfDue(data);
        rig.Step();
        Assert.Same(AlertDefine.Review, rig.Alert.CurrentDefine);
        rig.Tap(rig.Alert._yesButton);
        Assert.True(data.isReview);
        Assert.Equal(new[] { "https://play.example/store/apps/details?id=com.tallyfold.game" }, rig.Platform.OpenedUrls);
    }

    [Fact]
    public void A_review_request_launches_with_its_ticket_logs_each_step_and_forgets_the_ticket()
    {
        using var rig = new ServiceRig("Android", NewAndroid);
        var service = new ScriptedReviewService { Hold = true };
        rig.Provide(s => s with { Review = () => service });
        var controller = GoogleInAppReviewController.Instance;

        controller.RequestReview();
        // Five frames with the request still open show that the controller waits for the answer
        // instead of launching after some delay.
        rig.Step(5);
        Assert.Empty(service.Launches);
        Assert.Equal(1, controller.RunningCount);

        // The service may end its step on another thread; the controller moves on in the next frame.
        var worker = new Thread(() => service.CompleteRequest(service.Requests[0]));
        worker.Start();
        // Joining first makes the completion certain to precede the step, so a single frame must
        // be enough to launch.
        worker.Join();
        rig.Step();
        var launch = Assert.Single(service.Launches);
        Assert.Same(service.Ticket, launch.Ticket);
        Assert.Same(service.Ticket, controller.reviewInfo);

        launch.Op.Complete(ReviewErrorCode.NoError);
        rig.Step();
        // The ticket is dropped one frame before the request stops counting as running, hence the
        // separate steps.
        Assert.Null(controller.reviewInfo);
        Assert.Equal(1, controller.RunningCount);
        rig.Step();
        Assert.Equal(0, controller.RunningCount);

        // Keeps the bare step lines and the controller's own tagged ones, then compares the whole
        // sequence, so an extra, missing or reordered line fails.
        var lines = rig.Log.Lines.Select(l => l.Message).Where(m => m is "RequestReview" or "True" or "False" || m.StartsWith("[[GoogleInAppReviewController]]")).ToList();
        Assert.Equal(new[]
        {
            "RequestReview", "True", "[[GoogleInAppReviewController]] review flow ready; launching it", "True",
            "[[GoogleInAppReviewController]] review flow finished",
        }, lines);
    }

    /// <summary>
    /// The first row fails at the request, so nothing is launched; the second gets its ticket and
    /// fails at the one launch.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, 0, "Message : PlayStoreNotFound isDone : True    isSuccessful : False")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorUnknown, 1, "Message : ErrorUnknown isDone : True    isSuccessful : False")]
    public void A_failed_step_logs_the_error_line_and_ends_the_request(ReviewErrorCode requestError, ReviewErrorCode launchError, int launches, string line)
    {
        using var rig = new ServiceRig("Android", NewAndroid);
        var service = new ScriptedReviewService { RequestError = requestError, LaunchError = launchError };
        rig.Provide(s => s with { Review = () => service });
        var controller = GoogleInAppReviewController.Instance;

        controller.RequestReview();
        rig.Step(4);

        Assert.Equal(launches, service.Launches.Count);
        Assert.Equal(1, rig.CountLogged(line));
        Assert.False(rig.Logged("review flow finished"));
        // In the second row a ticket had been delivered, so null here shows that a failed launch
        // clears it too.
        Assert.Null(controller.reviewInfo);
        Assert.Equal(0, controller.RunningCount);
    }
}
