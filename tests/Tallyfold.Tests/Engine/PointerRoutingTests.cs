/*
 * Checks who receives a pointer gesture: a button on a screen layer, a pop-up's dimming image, or
 * the world handler that takes what the screen layers leave. Build lays out the scene, with screen
 * layers at orders 10 and 20 over a world layer at 0, and Tap sends a down, a move and an up and
 * steps a frame. The tests then compare click counters with the handler's list of events. The last
 * test concerns Toggle alone and needs no scene.
 */
using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class PointerRoutingTests
{
    private sealed class Touches : IWorldPointerHandler
    {
        public readonly List<string> Events = new();
        public void OnTouchDown(Vector2 w) => Events.Add($"down {w.X:0.00} {w.Y:0.00}");
        public void OnTouchDrag(Vector2 w) => Events.Add("drag");
        public void OnTouchUp(Vector2 w) => Events.Add("up");
    }

    private sealed class Scene
    {
        public Touches Touches = new();
        public Button HudButton;
        public Layer Popup;
        public Button PopupButton;
        public int HudClicks, PopupClicks;
    }

    private static Scene Build(EngineFixture f)
    {
        var s = new Scene();
        f.Runtime.MainCamera.OrthographicSize = Camera.FitHalfHeight(750, 1334);
        f.Runtime.Input.WorldHandler = s.Touches;
        f.Runtime.AddRoot(new Layer("board", LayerSpace.World, 0));
        var hud = f.Runtime.AddRoot(new Layer("hud", LayerSpace.Screen, 10));
        s.HudButton = hud.AddChild(new Button("pause", size: new Vector2(88, 88)) { Position = new Vector2(-300, 600) });
        s.HudButton.AddListener(() => s.HudClicks++);
        s.Popup = f.Runtime.AddRoot(new Layer("popup", LayerSpace.Screen, 20));
        var panel = s.Popup.AddChild(new Node("panel"));
        // The image covers the full 750 by 1334 area, so while the panel is active it catches the
        // presses that miss the pop-up's button.
        panel.AddChild(new Image("dim", "rect", new Vector2(750, 1334)) { RaycastTarget = true });
        // At (0, -200) both this button and the image are under the pointer, and the button has to
        // win.
        s.PopupButton = panel.AddChild(new Button("ok", size: new Vector2(200, 80)) { Position = new Vector2(0, -200) });
        s.PopupButton.AddListener(() => s.PopupClicks++);
        // An inactive panel must block nothing; the pop-up test switches it on through
        // Children[0].
        panel.SetActive(false);
        return s;
    }

    private static void Tap(EngineFixture f, Vector2 p)
    {
        f.Runtime.PointerDown(p);
        // A move of one unit gives the handler a drag, while the release still lands well inside
        // an 88 by 88 button.
        f.Runtime.PointerMove(p + new Vector2(1, 0));
        f.Runtime.PointerUp(p + new Vector2(1, 0));
        f.Step();
    }

    [Fact]
    public void Without_a_pop_up_the_board_gets_the_gesture_in_scene_units_and_a_button_takes_its_own()
    {
        using var f = new EngineFixture();
        var s = Build(f);
        Tap(f, new Vector2(0, 0));
        Assert.Equal(new[] { "down 0.00 0.00", "drag", "up" }, s.Touches.Events);
        s.Touches.Events.Clear();
        Tap(f, new Vector2(375 * 0.5f, 0));
        // 187.5 pointer units right of the centre become about 1.87 scene units, roughly 100 to 1
        // with the fitted camera.
        Assert.Equal("down 1.87 0.00", s.Touches.Events[0]);
        s.Touches.Events.Clear();
        Tap(f, new Vector2(-300, 600));
        Assert.Equal(1, s.HudClicks);
        Assert.Empty(s.Touches.Events);
    }

    [Fact]
    public void A_shown_pop_up_blocks_the_board_and_the_hud_beneath_it_and_its_own_button_still_works()
    {
        using var f = new EngineFixture();
        var s = Build(f);
        s.Popup.Children[0].SetActive(true);
        Tap(f, new Vector2(0, 0));
        Tap(f, new Vector2(-300, 600));
        Tap(f, new Vector2(0, -200));
        Assert.Empty(s.Touches.Events);
        Assert.Equal(0, s.HudClicks);
        Assert.Equal(1, s.PopupClicks);
    }

    [Fact]
    public void A_press_released_outside_is_no_click_and_a_drag_stays_with_the_element_that_took_the_down()
    {
        using var f = new EngineFixture();
        var s = Build(f);
        f.Runtime.PointerDown(new Vector2(-300, 600));
        f.Runtime.PointerMove(new Vector2(0, 0));
        f.Runtime.PointerUp(new Vector2(0, 0));
        f.Step();
        // The button took the down, so the move and the up belong to it as well: released outside
        // it is no click, and the board hears nothing.
        Assert.Equal(0, s.HudClicks);
        Assert.Empty(s.Touches.Events);
    }

    [Fact]
    public void A_non_interactable_button_still_swallows_the_pointer_but_does_not_click()
    {
        using var f = new EngineFixture();
        var s = Build(f);
        // The button must stay a hit target, or the board behind it would record the tap.
        s.HudButton.Interactable = false;
        Tap(f, new Vector2(-300, 600));
        Assert.Equal(0, s.HudClicks);
        Assert.Empty(s.Touches.Events);
    }

    [Fact]
    public void Toggle_set_without_notify_raises_nothing()
    {
        var t = new Toggle("sound");
        int changes = 0;
        t.OnValueChanged += _ => changes++;
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        // The silent call left the toggle on, so this is a real change and raises the one event
        // counted.
        t.IsOn = false;
        Assert.Equal(1, changes);
    }
}
