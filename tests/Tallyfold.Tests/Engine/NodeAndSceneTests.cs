/*
 * Pins down the node tree's lifecycle and geometry: when nodes wake, start, update and die, what
 * survives a scene change, which tree edits are refused, and how positions convert. The lifecycle
 * tests build small trees in an engine fixture, advance it frame by frame and read the log that
 * probe nodes write from their hooks. The order of entries in that log is what is asserted, so a
 * test shares one list among its probes. The transform and camera tests need no running frames.
 */
using System.Numerics;
using Tallyfold.Engine;

namespace Tallyfold.Tests.Engine;

public class NodeAndSceneTests
{
    /// <summary>
    /// Writes a line to the list it was given from each lifecycle hook, so one list shared by
    /// several probes shows the order of calls across nodes.
    /// </summary>
    private sealed class Probe : Node
    {
        public readonly List<string> Log;
        public Probe(string name, List<string> log) : base(name) { Log = log; }
        protected override void Awake() => Log.Add("awake " + Name);
        protected override void Start() => Log.Add("start " + Name);
        protected override void Update(float dt) => Log.Add("update " + Name);
        protected override void OnDestroy() => Log.Add("destroy " + Name);
    }

    /// <summary>Looks up its peer when it wakes: the peer must already exist.</summary>
    private sealed class PeerFinder : Node
    {
        public Node Found;
        public PeerFinder() : base("finder") { }
        protected override void Awake() => Found = Runtime.FindByName("late peer");
    }

    [Fact]
    public void Every_object_of_a_scene_exists_before_any_wakes_and_starts_come_before_the_first_update()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        PeerFinder finder = null;
        f.Runtime.Scenes.Register(0, "A", rt =>
        {
            // The finder is added before its peer on purpose: if nodes woke as they were added,
            // its lookup would run too early and find null.
            finder = rt.AddRoot(new PeerFinder());
            rt.AddRoot(new Probe("late peer", log));
        });
        f.Runtime.Scenes.LoadSceneNow(0);
        Assert.NotNull(finder.Found);
        // Loading wakes the nodes but runs no frame, so neither start nor update is logged until
        // the step below.
        Assert.Equal(new[] { "awake late peer" }, log);
        f.Step();
        Assert.Equal(new[] { "awake late peer", "start late peer", "update late peer" }, log);
    }

    /// <summary>
    /// Overrides Update and no other hook, so a node with no Start of its own is still held to the
    /// rule that starting comes before updating.
    /// </summary>
    private sealed class UpdateOnly : Node
    {
        public int Updates;
        protected override void Update(float dt) => Updates++;
    }

    /// <summary>
    /// Attaches a prepared node under another one in the middle of the update walk. Clearing ToAdd
    /// makes this happen in one frame only; later updates return early.
    /// </summary>
    private sealed class Adder : Node
    {
        public Node ToAdd, Under;
        protected override void Update(float dt)
        {
            if (ToAdd == null) return;
            Under.AddChild(ToAdd);
            ToAdd = null;
        }
    }

    [Fact]
    public void A_node_added_during_the_updates_waits_for_its_start_even_when_its_type_only_updates()
    {
        using var f = new EngineFixture();
        var root = f.Runtime.AddRoot(new Node("root"));
        var adder = root.AddChild(new Adder());
        // Walked after the adder in the same frame: what the adder puts here must not update in that frame.
        var later = root.AddChild(new Node("later"));
        // This idle frame gets the adder past its own start, so that its update in the next frame
        // does the adding.
        f.Step();
        var fresh = new UpdateOnly();
        (adder.ToAdd, adder.Under) = (fresh, later);
        f.Step();
        // The frame that added the node has already walked its parent after the adder, yet the
        // count stays 0. The following frame starts and updates it, giving 1.
        Assert.Equal(0, fresh.Updates);
        f.Step();
        Assert.Equal(1, fresh.Updates);
    }

    [Fact]
    public void A_scene_change_destroys_scene_objects_keeps_persistent_ones_and_raises_the_loaded_event_later()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var loaded = new List<string>();
        f.Runtime.Scenes.SceneLoaded += loaded.Add;
        Probe keeper = null;
        f.Runtime.Scenes.Register(0, "Title Scene", rt =>
        {
            rt.AddRoot(new Probe("title thing", log));
            // The builder runs again on a later load of this scene, and the surviving keeper must
            // not get a twin.
            if (keeper == null)
            {
                keeper = new Probe("keeper", log);
                keeper.DontDestroyOnLoad();
                rt.AddRoot(keeper);
            }
        });
        f.Runtime.Scenes.Register(1, "Play Scene", rt => rt.AddRoot(new Probe("board", log)));
        f.Runtime.Scenes.LoadSceneNow(0);
        f.Step();

        f.Runtime.Scenes.LoadSceneAsync(1);
        Assert.Equal(new[] { "Title Scene" }, loaded); // not yet: loads are asynchronous
        Assert.NotNull(f.Runtime.FindByName("title thing"));
        f.Step();
        Assert.Equal(new[] { "Title Scene", "Play Scene" }, loaded);
        Assert.Null(f.Runtime.FindByName("title thing"));
        // Checks for the same instance, since a rebuilt node with the same name would also be
        // found.
        Assert.Same(keeper, f.Runtime.FindByName("keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.Contains("destroy title thing", log);
        Assert.DoesNotContain("destroy keeper", log);
        Assert.Equal("Play Scene", f.Runtime.Scenes.CurrentName);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_or_after_its_delay_with_the_subtree()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var parent = f.Runtime.AddRoot(new Probe("parent", log));
        parent.AddChild(new Probe("child", log));
        var later = f.Runtime.AddRoot(new Probe("later", log));
        parent.Destroy();
        // Destroy only marks the node here; the step below carries it out and takes the child
        // along.
        Assert.False(parent.IsDestroyed);
        later.Destroy(0.5f);
        f.Step();
        Assert.True(parent.IsDestroyed);
        Assert.Contains("destroy child", log);
        // With the earlier step this makes 26 frames, which must fall short of the 0.5 s delay,
        // and ten more must pass it. At 1/60 s a frame that is about 0.43 s and 0.6 s.
        f.Step(25);
        Assert.False(later.IsDestroyed);
        f.Step(10);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Inactive_nodes_neither_start_nor_update_until_activated()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var panel = f.Runtime.AddRoot(new Node("panel"));
        panel.SetActive(false);
        panel.AddChild(new Probe("button", log));
        f.Step(2);
        // The child was added under a panel that was already inactive. It still wakes, but start
        // and update wait for the panel.
        Assert.Equal(new[] { "awake button" }, log);
        panel.SetActive(true);
        f.Step();
        Assert.Equal(new[] { "awake button", "start button", "update button" }, log);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("ancestor")]
    [InlineData("two parents")]
    public void Misuse_of_the_tree_fails_at_once_naming_the_mistake(string mistake)
    {
        var a = new Node("a");
        var b = a.AddChild(new Node("b"));
        // A separate tree: b already belongs to a, so adding it to c would give it two parents.
        var c = new Node("c");
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            switch (mistake)
            {
                case "self": a.AddChild(a); break;
                case "ancestor": b.AddChild(a); break;
                default: c.AddChild(b); break;
            }
        });
        // Only a quotation mark is looked for, as a sign that the message quotes a name; the
        // wording is left open.
        Assert.Contains("\"", e.Message);
    }

    [Fact]
    public void World_position_composes_parent_scale_and_rotation()
    {
        var root = new Node("root") { Position = new Vector2(10, 0), Scale = new Vector2(2, 2), Rotation = 90 };
        var child = root.AddChild(new Node("child") { Position = new Vector2(1, 0) });
        // Scale applies first, then rotation, then the parent's position: (1, 0) doubles to (2,
        // 0), turns 90 degrees to (0, 2) and moves to (10, 2).
        var p = child.WorldPosition;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        // Setting the world position runs the same steps backwards: (10, 4) less the parent's (10,
        // 0) is (0, 4), turned back (4, 0), halved (2, 0).
        child.WorldPosition = new Vector2(10, 4);
        Assert.Equal(2f, child.Position.X, 4);
        Assert.Equal(0f, child.Position.Y, 4);
    }

    [Fact]
    public void The_camera_fit_keeps_the_whole_width_and_converts_canvas_to_scene_units()
    {
        float half = Camera.FitHalfHeight(750, 1334);
        // About 6.67 units for half the height, so the 1334 canvas units of height span about
        // 13.33 scene units.
        Assert.Equal(5000f / 750f, half, 4);
        var cam = new Camera { OrthographicSize = half };
        var right = cam.CanvasToWorld(new Vector2(375, 0));
        // 375 canvas units at 13.33 / 1334 each come to about 3.75 scene units.
        Assert.Equal(10000f / 1334f / 2f, right.X, 3); // half of about 7.5 units
        Assert.Equal(new Vector2(375, 0), cam.WorldToCanvas(right));
    }
}
