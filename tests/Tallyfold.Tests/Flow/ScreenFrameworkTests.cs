/*
 * Checks how canvas layers, the back stack and buttons work together under a headless host. The
 * Popup layer pushes a back action when shown; its close button pops that action and hides the
 * layer, while the back key runs the action, which hides it too. Both ways must leave the stack as
 * deep as it was before the show. The other tests cover a layer with no children and a button
 * disabled in mid-press.
 */
using System.Numerics;
using Tallyfold.Engine;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Flow;

public class ScreenFrameworkTests
{
    /// <summary>A pop-up that follows the back-action convention: push on open, pop (without running) on a close by button.</summary>
    private sealed class Popup : CanvasController
    {
        public Button Close;
        public Popup() : base("Popup", SortOrders.Popup) { }

        public static Popup Create(Runtime runtime)
        {
            var p = new Popup();
            var panel = p.AddChild(new Node("Panel"));
            panel.AddChild(Ui.Dim());
            var window = Ui.Window(panel, 600, "Popup", out _);
            p.Close = Ui.CloseButton(window);
            // The entry must go along with the pop-up: left behind, the next back press would be
            // spent on hiding something already closed.
            p.Close.AddListener(() => { BackButtonManager.Instance.PopEvent(true); p.Show(false); });
            panel.SetActive(false);
            runtime.AddRoot(p);
            return p;
        }

        protected override void OnShow(bool show)
        {
            if (show) BackButtonManager.Instance.PushEvent(() => Show(false));
        }
    }

    [Fact]
    public void Closing_by_button_and_by_back_key_leave_the_same_depth_and_a_second_show_pushes_nothing()
    {
        using var host = new HeadlessHost(boot: false);
        var back = BackButtonManager.Instance;
        // An entry beneath the pop-up's, so that a close that pops too much shows up as a count of
        // 0 instead of 1.
        back.PushEvent(() => { });
        var popup = Popup.Create(host.Runtime);
        host.Step();

        popup.Show(true);
        // A repeated show must not reach the push again: the count stays at 2, the base entry and
        // the pop-up's.
        popup.Show(true);
        Assert.Equal(2, back.Count);
        host.Tap(popup.Close);
        Assert.False(popup.IsShow);
        int byButton = back.Count;

        popup.Show(true);
        host.PressBack();
        Assert.False(popup.IsShow);
        Assert.Equal(byButton, back.Count);
        Assert.Equal(1, back.Count);
    }

    [Fact]
    public void A_layer_without_a_child_only_records_the_request()
    {
        using var host = new HeadlessHost(boot: false);
        var empty = host.Runtime.AddRoot(new CanvasController("Empty", 5));
        host.Step();
        empty.Show(true);
        Assert.True(empty.IsShow);
        Assert.Equal(0, empty.ChildCount);
    }

    [Fact]
    public void A_button_made_non_interactable_while_held_keeps_its_pressed_scale_until_released_again()
    {
        using var host = new HeadlessHost(boot: false);
        var layer = host.Runtime.AddRoot(new CanvasController("Layer", 5));
        var button = Ui.TextButton(layer, "B", "Go", ButtonStyle.Primary, new Vector2(300, 100), Vector2.Zero);
        host.Step();
        var press = button.WorldRect.Center;

        host.Down(press);
        host.RunFor(0.2f);
        Assert.Equal(0.95f, button.Scale.X, 3);

        button.Interactable = false;
        // Releasing a disabled button does not start the way back to full size, so it stays at
        // 0.95 until a complete press and release once it is enabled.
        host.Up(press);
        host.RunFor(0.2f);
        Assert.Equal(0.95f, button.Scale.X, 3);

        button.Interactable = true;
        host.Down(press);
        host.Up(press);
        host.RunFor(0.2f);
        Assert.Equal(1f, button.Scale.X, 3);
    }
}
