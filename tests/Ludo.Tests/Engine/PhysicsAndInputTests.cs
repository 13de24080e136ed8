/*
 * Tests the path from input to the scene: camera projection, raycasts against colliders, and taps,
 * keys and text as components see them. The scenes are built from plain boxes and spheres at round
 * coordinates, so expected distances can be worked out by hand. The input tests queue events on
 * the host and step frames, since an event becomes visible only in the frame that reads it.
 */
using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

public class PhysicsAndInputTests
{
    /// <summary>
    /// The last test reaches this camera again through Runtime.MainCamera, and RaycastFromScreen is
    /// given no camera at all.
    /// </summary>
    static Camera MakeCamera(TestHost t)
    {
        var cam = t.Make("Main Camera", o => o.Tag = "MainCamera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, 10); // looking down −z at the origin
        return cam;
    }

    [Fact]
    public void Projection_both_ways_agrees_and_the_centre_ray_looks_forward()
    {
        using var t = new TestHost(1280, 720);
        var cam = MakeCamera(t);
        cam.Transform.LookAt(new Vector3(3, -4, 0));
        var world = new Vector3(2.5f, -3f, 1f);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The dot product is the distance along the ray to the point nearest to world. If
        // projection and ray agree, that nearest point is world itself.
        var closest = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(world, closest) < 1e-3f);
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(cam.Transform.Forward, centre.Direction) < 1e-5f);
    }

    [Fact]
    public void Rays_hit_the_nearest_collider_on_the_mask_within_the_distance()
    {
        using var t = new TestHost();
        MakeCamera(t);
        var near = t.Make("near", o => o.Layer = 8);
        near.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        near.Transform.Position = new Vector3(0, 0, 2);
        var far = t.Make("far", o => o.Layer = 9);
        far.AddComponent<SphereCollider>().Radius = 1;
        far.Transform.Position = new Vector3(0, 0, -5);
        // The box reaches from z = 1 to z = 3, so a ray from z = 10 meets it after 7. The sphere's
        // front is at z = -4, 14 away, and is found through the box once the mask leaves out layer
        // 8.
        var ray = new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ);

        Assert.True(t.Runtime.Physics.Raycast(ray, out var hit, 1000, LayerMask.Everything));
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(7f, hit.Distance, 3);

        Assert.True(t.Runtime.Physics.Raycast(ray, out hit, 1000, LayerMask.Of(9)));
        Assert.Same(far, hit.SceneObject);
        Assert.Equal(14f, hit.Distance, 3);

        Assert.False(t.Runtime.Physics.Raycast(ray, out _, 13f, LayerMask.Of(9))); // out of reach
        Assert.False(t.Runtime.Physics.Raycast(ray, out _, 1000, LayerMask.Of(3)));

        near.SetActive(false); // disabled colliders are not hit
        // Called without a mask, the ray still finds the sphere on layer 9.
        Assert.True(t.Runtime.Physics.Raycast(ray, out hit, 1000));
        Assert.Same(far, hit.SceneObject);
    }

    [Fact]
    public void A_rotated_scaled_box_is_hit_where_it_really_is()
    {
        using var t = new TestHost();
        var box = t.Make("box");
        box.AddComponent<BoxCollider>();
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // long side now along z
        // Scaled and turned, the box covers z from -2 to 2 and x from -0.5 to 0.5. The ray at z =
        // 1.5 therefore hits after 10 - 0.5 = 9.5, and the one at z = 2.5 passes by. A test that
        // ignored the rotation would miss with both.
        var side = new Ray(new Vector3(10, 0, 1.5f), -Vector3.UnitX);
        Assert.True(t.Runtime.Physics.Raycast(side, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.False(t.Runtime.Physics.Raycast(new Ray(new Vector3(10, 0, 2.5f), -Vector3.UnitX), out _));
    }

    sealed class PhysicsTapCounter : Component
    {
        public int Seen;
        /// <summary>
        /// Physics steps do not line up with frames, so PointerDown has to last until a step has
        /// seen it and be gone for the step after.
        /// </summary>
        public override void FixedUpdate() { if (Runtime.Input.PointerDown) Seen++; }
    }

    sealed class FrameTapCounter : Component
    {
        public int Seen;
        public override void Update() { if (Runtime.Input.PointerDown) Seen++; }
    }

    [Fact]
    public void Every_tap_is_seen_by_exactly_one_physics_step_whatever_the_frame_rate()
    {
        // Physics steps are 0.02 s apart. At 1/144 s most frames have no step, so a tap could be
        // lost; at 0.05 s a frame has two or three, so one could be counted twice.
        foreach (var frameTime in new[] { 1f / 60, 1f / 144, 1f / 30, 0.05f })
        {
            using var t = new TestHost();
            t.Host.FrameTime = frameTime;
            var phys = t.Make("p").AddComponent<PhysicsTapCounter>();
            var frame = t.Make("f").AddComponent<FrameTapCounter>();
            for (int i = 0; i < 40; i++)
            {
                t.Host.Tap(100, 100);
                // The first Step runs 1, 2 or 3 frames in turn, which shifts where the taps fall.
                // With the 3 below there are at least 4 frames between taps, and even at 1/144 s
                // that is 0.028 s, longer than one physics step.
                t.Host.Step(1 + i % 3); // taps land before frames with zero, one or more physics steps
                t.Host.Step(3);          // enough frames for a physics step to pass
            }
            Assert.Equal(40, phys.Seen);
            Assert.Equal(40, frame.Seen);
        }
    }

    [Fact]
    public void Keys_and_typed_text_reach_the_next_frame_only()
    {
        using var t = new TestHost();
        t.Host.PressKey(Key.Enter);
        t.Host.Type("Ana 2");
        t.Host.Step(1);
        Assert.True(t.Runtime.Input.GetKeyDown(Key.Enter));
        Assert.True(t.Runtime.Input.AnyKeyDown);
        Assert.Equal("Ana 2", t.Runtime.Input.TypedCharacters.ToString());
        t.Host.Step(1);
        // The test sends nothing between the two frames, so the key-down state and the text must
        // be cleared by the frame itself.
        Assert.False(t.Runtime.Input.GetKeyDown(Key.Enter));
        Assert.False(t.Runtime.Input.AnyKeyDown);
        Assert.Equal(0, t.Runtime.Input.TypedCharacters.Length);
    }

    [Fact]
    public void Tapping_an_object_through_the_camera_hits_it()
    {
        using var t = new TestHost();
        MakeCamera(t).Transform.Position = new Vector3(0, 20, 20);
        t.Runtime.MainCamera.Transform.LookAt(Vector3.Zero);
        var die = t.Make("die", o => o.Layer = 5);
        die.AddComponent<BoxCollider>();
        die.Transform.Position = new Vector3(3, 0, -2);
        // Goes from object to screen point and back through the ray, so the two conversions must
        // agree with the camera as it stands, above the scene and looking down at 45 degrees.
        var p = t.Host.ScreenPointOf(die);
        Assert.True(t.Runtime.RaycastFromScreen(p, out var hit, 1000, LayerMask.Of(5)));
        Assert.Same(die, hit.SceneObject);
    }
}
