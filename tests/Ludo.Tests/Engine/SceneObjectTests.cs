/*
 * Exercises scene objects and components through a TestHost whose frames are stepped by hand: the
 * order of lifecycle calls, activation through parents, copying, lookup by name and tag, messages,
 * scene loads, deferred destruction and transforms. Small private components record what the
 * engine calls on them, and the tests compare those records with the expected order. Destroy and
 * Scenes.Load take effect at the end of a frame, so such tests check once before the step and
 * again after it, while DestroyImmediate acts at once.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

public class SceneObjectTests
{
    sealed class Life : Component
    {
        /// <summary>
        /// Static, so every Life in these tests writes to the same list; a test has to clear it
        /// before it relies on the contents.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Label = "";
        public override void Awake() => Log.Add(Label + ":awake");
        public override void OnEnable() => Log.Add(Label + ":enable");
        public override void Start() => Log.Add(Label + ":start");
        /// <summary>
        /// Logged only the first time, as is Update, so the number of frames stepped does not
        /// change the expected list. Clearing the log lets them appear again.
        /// </summary>
        public override void FixedUpdate() { if (!Log.Contains(Label + ":fixed")) Log.Add(Label + ":fixed"); }
        public override void Update() { if (!Log.Contains(Label + ":update")) Log.Add(Label + ":update"); }
        public override void OnDisable() => Log.Add(Label + ":disable");
        public override void OnDestroy() => Log.Add(Label + ":destroy");
        public override void OnApplicationQuit() => Log.Add(Label + ":quit");
    }

    [Fact]
    public void Lifecycle_runs_in_engine_order_and_built_scenes_wake_after_wiring()
    {
        using var t = new TestHost();
        Life.Log.Clear();
        Life a = null;
        // Build holds back Awake and OnEnable until the callback returns. That is why the label,
        // set after AddComponent, already shows in "a:awake"; woken inside AddComponent, the entry
        // would have been ":awake".
        t.Runtime.Build(() =>
        {
            a = t.Make("a").AddComponent<Life>();
            Assert.Empty(Life.Log); // nothing wakes while the builder wires references
            a.Label = "a";
        });
        Assert.Equal(new[] { "a:awake", "a:enable" }, Life.Log);
        t.Host.FrameTime = Clock.FixedStep; // one physics step in each frame
        t.Host.Step(2);
        // Start waits for the first frame and comes before the first FixedUpdate, which in turn
        // comes before Update.
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:fixed", "a:update" }, Life.Log.Take(5));
        Life.Log.Clear();
        // Toggling Enabled gives only disable and enable: neither Awake nor Start runs a second
        // time. No frame is stepped between here and the destroy, so no update entries mix in.
        a.Enabled = false;
        a.Enabled = true;
        t.Host.Quit();
        t.Runtime.DestroyImmediate(a.SceneObject);
        Assert.Equal(new[] { "a:disable", "a:enable", "a:quit", "a:disable", "a:destroy" }, Life.Log);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_parents_gate_children()
    {
        using var t = new TestHost();
        Life.Log.Clear();
        var parent = t.Make("parent");
        parent.SetActive(false);
        var child = t.Make("child");
        // The child is active itself but hangs under an inactive parent, so the component added
        // next stays asleep and can be given its label before Awake.
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Life>();
        c.Label = "c";
        Assert.Empty(Life.Log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // Activating the parent wakes the child's component, though the child's own active flag
        // was never touched.
        Assert.Equal(new[] { "c:awake", "c:enable" }, Life.Log);
        parent.SetActive(false);
        Assert.Equal("c:disable", Life.Log[^1]);
    }

    sealed class Holder : Component
    {
        public SceneObject Target;
        public Transform[] Fields;
        public Holder Peer;
        public List<SceneObject> Items = new();
        public SceneObject Outside;
        public int Number;
    }

    [Fact]
    public void A_copied_hierarchy_points_into_itself_and_keeps_outside_references()
    {
        using var t = new TestHost();
        var outside = t.Make("outside");
        var root = t.Make("root", o => o.Tag = "P1");
        var kid = t.Make("kid");
        kid.Transform.SetParent(root.Transform);
        kid.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        var kh = kid.AddComponent<Holder>();
        // References of each kind are set up: an object, a transform array mixing inside and
        // outside, a component on another object, a list, an outside object and a plain number.
        // Copying has to redirect those that point into the hierarchy and leave the others alone.
        h.Target = kid; h.Fields = new[] { kid.Transform, outside.Transform }; h.Peer = kh;
        h.Items.Add(kid); h.Outside = outside; h.Number = 7;

        var copy = t.Runtime.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>();
        var copiedKid = copy.Transform.GetChild(0).SceneObject;

        Assert.NotSame(root, copy);
        Assert.Equal("P1", copy.Tag);
        Assert.Same(copiedKid, ch.Target);
        Assert.Same(copiedKid.Transform, ch.Fields[0]);
        Assert.Same(outside.Transform, ch.Fields[1]);
        Assert.Same(copiedKid.GetComponent<Holder>(), ch.Peer);
        Assert.Same(copiedKid, ch.Items[0]);
        // The list itself must be a new one; sharing it would let a change to the copy's items
        // alter the original.
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(7, ch.Number);
        // The copied root stands at (10, 0, 0) and the kid keeps its local (1, 2, 3), which adds
        // up to (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copiedKid.Transform.Position);
        Assert.Same(kid, h.Target); // the original is untouched
    }

    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_only()
    {
        using var t = new TestHost();
        var a = t.Make("Square", o => o.Tag = "F1");
        var b = t.Make("Square", o => o.Tag = "F1");
        var hidden = t.Make("Hidden", o => o.Tag = "F1");
        hidden.SetActive(false);
        // Two objects share the name and tag; the single lookups return the one made first, and
        // FindAllWithTag lists both in the order they were made.
        Assert.Same(a, t.Runtime.Find("Square"));
        Assert.Null(t.Runtime.Find("Hidden"));
        Assert.Same(a, t.Runtime.FindWithTag("F1"));
        Assert.Equal(new[] { a, b }, t.Runtime.FindAllWithTag("F1"));
        Assert.Null(t.Runtime.FindWithTag("none"));
    }

    sealed class Receiver : Component
    {
        public int Got = -1;
        public bool Plain;
        /// <summary>
        /// Private on purpose of the test: SendMessage finds the method by name whatever its
        /// access, so renaming it breaks the call without a compile error.
        /// </summary>
        void ShowWinner(int seat) => Got = seat;
        public void Poke() => Plain = true;
    }

    [Fact]
    public void A_named_message_with_an_int_reaches_the_object_and_unknown_names_are_ignored()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var r = o.AddComponent<Receiver>();
        o.SendMessage("ShowWinner", 3);
        // Poke takes no parameter, yet the message still reaches it and the int is dropped.
        o.SendMessage("Poke", 0);
        o.SendMessage("Nothing", 1);
        Assert.Equal(3, r.Got);
        Assert.True(r.Plain);
    }

    [Fact]
    public void A_scene_load_at_the_end_of_the_frame_keeps_kept_objects_and_drops_the_rest()
    {
        using var t = new TestHost();
        var built = new List<int>();
        // Scenes are numbered in the order they are added: "first" is 0 and "second" is 1, the
        // numbers LoadNow and Load take.
        t.Runtime.Scenes.Add("first", rt => { built.Add(0); new SceneObject(rt, "menu"); });
        t.Runtime.Scenes.Add("second", rt => { built.Add(1); new SceneObject(rt, "board"); });
        t.Runtime.Scenes.LoadNow(0);
        var kept = t.Make("music");
        var keptChild = t.Make("track");
        keptChild.Transform.SetParent(kept.Transform);
        t.Runtime.KeepOnLoad(keptChild); // keeps its whole root
        t.Host.RunFor(1);
        Assert.True(t.Runtime.Clock.TimeSinceSceneLoad > 0.9);

        // A reference is held across the load, because afterwards Find can no longer reach the
        // object whose IsDestroyed is checked.
        var menu = t.Runtime.Find("menu");
        t.Runtime.Scenes.Load(1);
        Assert.NotNull(t.Runtime.Find("menu")); // not before the end of the frame
        t.Host.Step(1);
        Assert.True(menu.IsDestroyed);
        Assert.Null(t.Runtime.Find("menu"));
        Assert.NotNull(t.Runtime.Find("board"));
        Assert.Same(kept, t.Runtime.Find("music"));
        Assert.Same(keptChild, t.Runtime.Find("track"));
        Assert.Equal(1, t.Runtime.Scenes.Current);
        // The clock had passed 0.9 s before the load, so a value under 0.02 shows that it
        // restarted with the new scene.
        Assert.True(t.Runtime.Clock.TimeSinceSceneLoad < 0.02);
        t.Runtime.Scenes.Load(9); // unknown: logged, ignored
        t.Host.Step(1);
        // Each builder ran once, and the unknown index 9 ran none.
        Assert.Equal(new[] { 0, 1 }, built);
    }

    sealed class Destroyer : Component
    {
        public Component Target;
        public Runtime Rt;
        public override void Update()
        {
            // The target is cleared after the request, so Destroy is asked for once and later
            // frames do nothing.
            if (Target == null) return;
            Rt.Destroy(Target);
            Target = null;
        }
    }

    sealed class Counter : Component
    {
        public readonly List<string> Log = new();
        public override void Update() => Log.Add("update");
        public override void LateUpdate() => Log.Add("late");
        public override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void A_destroyed_component_runs_to_the_end_of_its_frame_then_leaves_its_object()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var counter = o.AddComponent<Counter>();
        var destroyer = t.Make("d").AddComponent<Destroyer>();
        destroyer.Rt = t.Runtime;
        // One frame runs first and its entries are cleared, so the log then holds only the frame
        // in which the component is destroyed.
        t.Host.Step();
        counter.Log.Clear();
        destroyer.Target = counter;

        t.Host.Step();
        // Destroyed from an Update in the middle of the frame: its own LateUpdate still ran, then it went.
        Assert.Equal(new[] { "update", "late", "destroy" }, counter.Log);
        Assert.Null(o.GetComponent<Counter>());
        Assert.DoesNotContain(counter, o.Components);
        t.Host.Step(3);
        // Three more frames add nothing: the component has left the update lists as well as the
        // object.
        Assert.Equal(3, counter.Log.Count);
    }

    [Fact]
    public void A_thousand_components_added_and_destroyed_leave_the_object_as_it_was()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        o.AddComponent<BoxCollider>();
        t.Host.Step();
        int before = o.Components.Count;
        for (int i = 0; i < 1000; i++)
        {
            var c = o.AddComponent<Counter>();
            Assert.Contains(c, o.Components); // still there until the end of the frame
            t.Runtime.Destroy(c);
            // Steps after every tenth component, so each end of frame has ten pending removals on
            // one object to work through.
            if (i % 10 == 9) t.Host.Step();
        }
        t.Host.Step();
        Assert.Equal(before, o.Components.Count);
        // The object's own list could be clean while the lifecycle still held dead components, so
        // that list is checked separately.
        Assert.DoesNotContain(t.Runtime.Lifecycle.Updates, c => c.SceneObject == o);
        Assert.NotNull(o.GetComponent<BoxCollider>());
    }

    [Theory]
    [InlineData(0, 135, 180)]
    [InlineData(90, 45, 0)]
    [InlineData(0, 45, 270)]
    [InlineData(30, 200, 10)]
    [InlineData(-45, 10, 350)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        // In a System.Numerics quaternion product the right-hand factor turns the vector first, so
        // Y * X * Z applies z, then x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180);
        var v = new Vector3(0.3f, -0.7f, 0.2f);
        Assert.True(Vector3.Distance(Vector3.Transform(v, expected), Vector3.Transform(v, q)) < 1e-4f);
        // Compares the rotated vector, not the angles, since different angle triples can describe
        // one rotation. At x = 90, for instance, y and z turn about the same axis and cannot be
        // told apart.
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        Assert.True(Vector3.Distance(Vector3.Transform(v, back), Vector3.Transform(v, q)) < 1e-3f);
    }

    [Fact]
    public void World_and_local_positions_follow_the_parent()
    {
        using var t = new TestHost();
        var parent = t.Make("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Make("child");
        // With false the world position is not preserved; the local position set next is what
        // places the child.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // 90° about y turns +x into −z; scale 2 doubles it.
        Assert.True(Vector3.Distance(new Vector3(5, 0, -2), child.Transform.Position) < 1e-4f);
        // With true the world placement is kept, so the parent's scale of 2 has to move into the
        // child's own local scale.
        child.Transform.SetParent(null, true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, -2), child.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), child.Transform.LocalScale) < 1e-4f);
    }
}
