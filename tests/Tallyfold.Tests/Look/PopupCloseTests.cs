using System.Numerics;
using QUELBRIX.QMoreGames;
using Tallyfold.Engine;
using Tallyfold.Game.Board;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Look;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Tests.Popups;

namespace Tallyfold.Tests.Look;

/// <summary>Every pop-up closes over 0.12 s: drawn fading out, while input, focus and the back stack already see it closed.</summary>
public class PopupCloseTests
{
    /// <summary>Every screen that opens with the house motion, by type name.</summary>
    private static readonly string[] Popups =
    {
        nameof(AccessibilityCanvasController), nameof(AchievementCanvasController), nameof(AlertCanvasController),
        nameof(BoostCanvasController), nameof(ItemCanvasController), nameof(KeysHelpCanvasController),
        nameof(LanguageCanvasController), nameof(LeaderboardCanvasController), nameof(LinkDeviceCanvasController),
        nameof(MaxScoreCanvasController), nameof(PauseCanvasController), nameof(PiggyBankCanvasController),
        nameof(QMoreGamesCanvas), nameof(RebirthCanvasController), nameof(RecordCanvasController),
        nameof(ResultCanvasController), nameof(SettingCanvasController), nameof(StoreCanvasController),
    };

    private static void Touch(params Func<object>[] lazy)
    {
        foreach (var make in lazy) make();
    }

    /// <summary>Opens and closes every pop-up of the scene now loaded; returns the types that closed with the motion.</summary>
    private static HashSet<string> OpenAndCloseEach(PopupHost h, bool reduced)
    {
        var closed = new HashSet<string>();
        var rt = h.Runtime;
        foreach (var screen in rt.Layers.OfType<CanvasController>().ToList())
        {
            if (screen.IsDestroyed || screen is PlayCanvasController or TitleCanvasController) continue;
            // Whatever the last one left open (an alert it raised) goes first.
            foreach (var other in rt.Layers.OfType<CanvasController>().Where(c => c.IsShow && c is not PlayCanvasController and not TitleCanvasController).ToList())
                other.Show(false);
            h.Host.RunFor(0.2f);
            screen.Show(true);
            h.Host.RunFor(0.4f);
            if (!screen.IsShow || screen.Panel == null) continue;
            var window = screen.Panel.Children.FirstOrDefault(c => c.Size.X >= 400 && c.Size.Y >= 200) ?? screen.Panel;
            // A press on the window goes to the pop-up while it is open.
            var centre = window.WorldRect.Center;
            if (rt.Input.HitTest(centre)?.Layer != screen) continue; // it raised another pop-up over itself


            // Closed by the back key where it takes one, as a player would; the frame that closes it is the first drawn closing.
            rt.KeyDown("Escape");
            h.Host.Step();
            bool byBack = !screen.IsShow;
            if (!byBack) screen.Show(false);
            if (!screen.IsClosing) continue; // not a pop-up with the house motion (loading, terms, effects)
            closed.Add(screen.GetType().Name);
            var alphas = new List<float>();
            if (byBack) alphas.Add(screen.Panel.AfterimageAlpha);
            for (int frame = 0; frame < 60; frame++)
            {
                // Closed for everything but the drawing: no hit, no focus (worked out in the frame), not shown.
                Assert.False(screen.Panel.ActiveSelf);
                Assert.False(screen.IsShow);
                Assert.NotSame(screen, rt.Input.HitTest(centre)?.Layer);
                if (alphas.Count > 0) Assert.NotSame(screen, rt.Navigation.Owner);
                if (reduced) Assert.Equal(Vector2.One, window.Scale);
                h.Host.Step();
                if (!screen.IsClosing) break;
                alphas.Add(screen.Panel.AfterimageAlpha);
            }
            Assert.False(screen.Panel.IsDrawn);
            Assert.Equal(Vector2.One, window.Scale);
            // 0.12 s at 60 frames a second: drawn fading in seven frames (to 0.117 s), gone in the eighth.
            Assert.Equal(7, alphas.Count);
            Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second < p.First), screen.Name + " did not fade steadily: " + string.Join(", ", alphas));
        }
        return closed;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_pop_up_is_drawn_fading_out_for_0_12_s_after_it_closed_and_takes_no_input_meanwhile(bool reduced)
    {
        using var h = new PopupHost(play: false);
        AccessibilityOptions.Current.SetReducedMotion(reduced);
        var watch = new MotionWatch(h.Runtime);
        Touch(() => StoreCanvasController.Instance, () => SettingCanvasController.Instance, () => AccessibilityCanvasController.Instance,
              () => LeaderboardCanvasController.Instance, () => LinkDeviceCanvasController.Instance, () => QMoreGamesManager.Instance);
        h.Host.Step();
        var closed = OpenAndCloseEach(h, reduced);

        SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
        Assert.True(h.Host.RunUntil(() => h.Session != null && BlockController.Instance?.IsMoveable.Value == true, 20));
        closed.UnionWith(OpenAndCloseEach(h, reduced));

        Assert.Equal(Popups.OrderBy(n => n), closed.OrderBy(n => n));
        // Opened and closed, every pop-up only faded with reduced motion; without it, the windows zoomed. (Blinking
        // is watched over the contact sheets' scripts: here every pop-up comes and goes within a second.)
        if (reduced) Assert.True(watch.Scaled.Count == 0, "scaled: " + string.Join(", ", watch.Scaled.Take(12)));
        else Assert.True(watch.Scaled.Count(p => p.EndsWith("/Window", StringComparison.Ordinal)) >= 10, string.Join(", ", watch.Scaled));
    }

    [Fact]
    public void A_pop_up_opened_again_while_it_fades_out_opens_at_once_with_its_own_motion()
    {
        using var h = new PopupHost(play: false);
        var keys = KeysHelpCanvasController.Instance;
        keys.Show(true);
        h.Host.RunFor(0.4f);
        keys.Show(false);
        h.Host.Step(2);
        Assert.True(keys.IsClosing);

        keys.Show(true);
        Assert.False(keys.IsClosing);
        Assert.True(keys.Panel.ActiveSelf);
        Assert.Equal(0f, keys.Panel.AfterimageAlpha);
        h.Host.RunFor(0.4f);
        Assert.Same(keys, h.Runtime.Navigation.Owner);
    }
}
