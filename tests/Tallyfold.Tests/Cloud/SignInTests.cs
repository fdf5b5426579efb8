/*
 * Exercises signing a player in to the cloud through the Firestore manager, with a CloudHost
 * supplying scripted game and cloud services. A test starts an attempt with Authorize, moves the
 * main loop on with Step, and reads the returned recorder, which keeps the answers and the thread
 * they came on. The outcomes set on the game and cloud fakes decide where an attempt succeeds,
 * fails, is cancelled or hangs. A fresh attempt is answered only during a Step, while a user
 * already kept is answered inside Authorize itself.
 */
using Tallyfold.Engine;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Cloud;

public class SignInTests
{
    [Theory]
    [InlineData("Desktop", "signin playgames auth-code-1")]
    [InlineData("Android", "signin playgames auth-code-1")]
    [InlineData("IOS", "signin gamecenter game-centre-signature")]
    public void Sign_in_answers_once_on_the_main_loop_and_a_second_call_answers_at_once(string platform, string cloudSignIn)
    {
        using var h = new CloudHost(platform: platform);
        var first = h.Authorize();
        // The cloud sign-in completed on a service thread; its answer waits for the main loop.
        Assert.Equal(0, first.Count);
        // The user is published together with the answer, so it is still null although the cloud
        // side has finished.
        Assert.Null(h.Firestore.User);

        h.Step();
        var (user, _, thread) = Assert.Single(first.Succeeded);
        Assert.Empty(first.Failed);
        Assert.Equal(h.MainThread, thread);
        Assert.Equal("user-1", user.UserId);
        Assert.Same(user, h.Firestore.User);
        Assert.Contains(cloudSignIn, h.Cloud.Calls);
        // On iOS the credential comes from a Game Centre signature, so no server auth code is
        // requested. Comparing just these two call names leaves out set-up calls such as
        // "initialize" and "activate".
        var gameCalls = platform == "IOS" ? new[] { "signin" } : new[] { "signin", "authcode" };
        Assert.Equal(gameCalls, h.Game.Calls.Where(c => c is "signin" or "authcode"));
        // Together with the thread check above, this proves the answer really crossed from a
        // service thread to the main loop.
        Assert.DoesNotContain(h.MainThread, h.Cloud.CompletionThreads);

        var lines = h.Host.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("[[Firestore]]")).ToList();
        // "authorize social" is logged twice when the game service has to sign the player in
        // first; a player already signed in there produces it once, as the next test checks.
        Assert.Equal(new[] { "[[Firestore]] authorized begin", "[[Firestore]] authorize social", "[[Firestore]] authorize social" },
            lines.Where(l => l.Contains("authorize")).Take(3));
        Assert.Contains(lines, l => l.Contains("signed in successfully") && l.Contains("Tester") && l.Contains("user-1"));

        int gameCallCount = h.Game.Calls.Count, cloudCalls = h.Cloud.Calls.Count;
        // There is no Step after this call, so the answer must arrive before Authorize returns.
        // The counts taken beforehand show that neither service is contacted again.
        var second = h.Authorize();
        var again = Assert.Single(second.Succeeded);
        Assert.Same(user, again.User);
        Assert.Equal(gameCallCount, h.Game.Calls.Count);
        Assert.Equal(cloudCalls, h.Cloud.Calls.Count);
        Assert.True(h.Logged("[[Firestore]] aleady authorized"));
    }

    [Fact]
    public void A_player_already_signed_in_to_the_game_service_is_not_asked_again()
    {
        using var h = new CloudHost((_, game) => game.IsSignedIn = true);
        h.SignIn();
        Assert.DoesNotContain("signin", h.Game.Calls);
        Assert.Single(h.Host.Log.Lines, l => l.Message == "[[Firestore]] authorize social");
    }

    /// <summary>
    /// Each value names the one stage that goes wrong. The Game Centre cases run on IOS, where that
    /// credential is used, and NoCloudServices is set through a host argument instead of a scripted
    /// outcome.
    /// </summary>
    public enum Refusal { GameService, NoAuthCode, CloudFails, CloudCancels, GameCentreFails, GameCentreCancels, NoCloudServices }

    [Theory]
    [InlineData(Refusal.GameService, "Desktop", "the local player is not signed in")]
    [InlineData(Refusal.NoAuthCode, "Desktop", "no server authorization code")]
    [InlineData(Refusal.CloudFails, "Desktop", "SignInWithCredentialAsync encountered an error: InvalidOperationException: scripted failure")]
    [InlineData(Refusal.CloudCancels, "Android", "SignInWithCredentialAsync was canceled.")]
    [InlineData(Refusal.GameCentreFails, "IOS", "GetCredentialAsync encountered an error: InvalidOperationException: scripted failure")]
    [InlineData(Refusal.GameCentreCancels, "IOS", "GetCredentialAsync was canceled.")]
    [InlineData(Refusal.NoCloudServices, "Desktop", "offers no cloud sign-in")]
    public void A_refused_sign_in_answers_failed_once_on_the_main_loop(Refusal refusal, string platform, string logged)
    {
        using var h = new CloudHost((cloud, game) =>
        {
            if (refusal == Refusal.GameService) game.SignInOutcome = CloudOutcome.Fail;
            if (refusal == Refusal.NoAuthCode) game.ServerAuthCode = null;
            if (refusal == Refusal.CloudFails) cloud.SignIn = CloudOutcome.Fail;
            if (refusal == Refusal.CloudCancels) cloud.SignIn = CloudOutcome.Cancel;
            if (refusal == Refusal.GameCentreFails) cloud.GameCenterCredential = CloudOutcome.Fail;
            if (refusal == Refusal.GameCentreCancels) cloud.GameCenterCredential = CloudOutcome.Cancel;
        }, platform, noServices: refusal == Refusal.NoCloudServices);

        var r = h.Authorize();
        // Extra steps give a repeated answer the chance to appear, which would break the Single
        // check below.
        h.Step(5);
        var (_, thread) = Assert.Single(r.Failed);
        Assert.Empty(r.Succeeded);
        Assert.Equal(h.MainThread, thread);
        Assert.Null(h.Firestore.User);
        Assert.True(h.Logged(logged), "expected a log line with: " + logged);
        // A refused player must not get as far as reading or writing a document.
        Assert.DoesNotContain(h.Cloud.Calls, c => c.StartsWith("get ") || c.StartsWith("set "));
    }

    [Fact]
    public void A_hanging_sign_in_answers_nothing_until_it_completes_then_exactly_once()
    {
        using var h = new CloudHost((cloud, game) =>
        {
            game.SignInOutcome = CloudOutcome.Hang;
            cloud.SignIn = CloudOutcome.Hang;
        });
        var r = h.Authorize();
        h.Step(10);
        Assert.Equal(0, r.Count);

        // Finishing the game service stage only moves the attempt on to the cloud stage, where one
        // call is now pending; the caller still hears nothing.
        h.Game.CompleteSignIn();
        h.Step(10);
        Assert.Equal(0, r.Count);
        Assert.Equal(1, h.Cloud.PendingCount);

        // The completion, and the manager's continuation with it, run on a service thread.
        h.Cloud.CompletePending();
        Assert.Equal(0, r.Count);
        // The answer is queued rather than delivered, and the next Step drains it.
        Assert.Equal(1, h.Firestore.QueuedCount);
        h.Step();
        Assert.Single(r.Succeeded);
        h.Step(5);
        Assert.Equal(1, r.Count);
    }

    [Fact]
    public void A_failed_sign_in_is_tried_afresh_and_a_success_is_kept_for_the_run()
    {
        using var h = new CloudHost((cloud, _) => cloud.SignIn = CloudOutcome.Fail);
        var failed = h.Authorize();
        h.Step(3);
        Assert.Single(failed.Failed);

        h.Cloud.SignIn = CloudOutcome.Succeed;
        var user = h.SignIn();
        // One call from the failed attempt and one from the retry: a failure is not remembered.
        Assert.Equal(2, h.Cloud.Calls.Count(c => c.StartsWith("signin ")));

        // With the cloud scripted to fail again, a success can only come from the user already
        // kept.
        h.Cloud.SignIn = CloudOutcome.Fail;
        var later = h.Authorize();
        Assert.Same(user, Assert.Single(later.Succeeded).User);
    }
}
