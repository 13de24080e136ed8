using System.Numerics;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Shell;

/// <summary>The glow plane under the board turns its front to the camera wherever the camera goes, and its glow is
/// fully faded. Without a camera or a glow it waits quietly.</summary>
public class GlowPlaneTests
{
    static void AssertAlong(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Dot(Vector3.Normalize(expected), actual) > 0.9999f, $"{what}: expected {expected}, saw {actual}");

    /// <summary>The camera at <paramref name="at"/> looking at <paramref name="target"/>, then rolled about its view.</summary>
    static void Pose(Transform cam, Vector3 at, Vector3 target, float rollDegrees, Vector3? up = null)
    {
        cam.Position = at;
        cam.LookAt(target, up ?? Vector3.UnitY);
        cam.Rotate(0, 0, rollDegrees);
    }

    [Fact]
    public void The_glow_plane_turns_its_front_to_the_camera_however_the_camera_moves_and_its_glow_is_clear()
    {
        using var s = new ShellScene();
        var plane = s.Refs.GlowPlane.Transform;
        var cam = s.Refs.Camera.Transform;
        var glow = s.Refs.Glow;
        Assert.Same(glow.SceneObject, plane.GetChild(0).SceneObject);
        Assert.True(glow.Material.Transparent);
        Assert.True(LayerMask.Contains(s.Refs.Camera.DrawnLayers, glow.SceneObject.Layer)); // the board's camera draws it
        var centre = plane.Position;

        // camera position, where it looks, roll about its view
        var poses = new (Vector3 At, Vector3 Target, float Roll)[]
        {
            (cam.Position, centre + new Vector3(0, 2.8f, 0), 0),     // the game's own view (looking at the board)
            (new(0, 120, 0.01f), centre, 0),                          // straight down from above
            (new(0, 60, -90), centre, 0),                             // from the far side
            (new(80, 10, 0), centre, 0),                              // from the right, nearly level
            (new(-30, -40, 25), centre, 0),                           // from below the table
            (new(20, 70, 60), centre, 90),                            // the camera on its side
            (new(0, 50, 70), centre, 180),                            // upside down
            (new(10, 5, 10), centre + new Vector3(-40, 0, 15), 30),   // looking past it
        };
        foreach (var (at, target, roll) in poses)
        {
            Pose(cam, at, target, roll);
            s.Host.Step(1);

            AssertAlong(-cam.Forward, plane.Forward, $"forward from {at}");
            AssertAlong(cam.Up, plane.Up, $"up from {at}");
            // Its front (the forward side, where the glow faces) is towards the camera, not away from it.
            Assert.True(Vector3.Dot(plane.Forward, cam.Position - plane.Position) > 0, $"front away from the camera at {at}");
            Assert.Equal(Vector4.Zero, glow.Material.Color); // black, alpha 0: fully transparent
        }
    }

    public enum Missing { Camera, Child, CameraDestroyed, RendererOnChild }

    [Theory]
    [InlineData(Missing.Camera)]
    [InlineData(Missing.Child)]
    [InlineData(Missing.CameraDestroyed)]
    [InlineData(Missing.RendererOnChild)]
    public void Without_a_camera_or_a_glow_it_skips_its_frames_quietly_and_goes_on_once_there_is_one(Missing missing)
    {
        using var t = new TestHost();
        GlowPlaneOrient orient = null;
        Camera cam = null;
        t.Runtime.Build(() =>
        {
            if (missing != Missing.Camera)
            {
                cam = t.Make("Main Camera", o => o.Tag = "MainCamera").AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 10, 20);
                cam.Transform.LookAt(Vector3.Zero);
            }
            orient = MainScene.BuildGlowPlane(t.Runtime, Vector3.Zero, 4f);
            if (missing == Missing.Child) t.Runtime.DestroyImmediate(orient.Transform.GetChild(0).SceneObject);
            if (missing == Missing.RendererOnChild) t.Runtime.Destroy(orient.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>());
        });
        var plane = orient.Transform;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        plane.Rotation = turned;
        t.Host.Step(1);
        if (missing == Missing.CameraDestroyed)
        {
            t.Runtime.DestroyImmediate(cam.SceneObject);
            plane.Rotation = turned;
        }
        t.Host.Step(30);

        Assert.Equal("", ReadLog(t));
        if (missing == Missing.RendererOnChild)
        {
            // The plane still turns; only the fade has nothing to work on.
            AssertAlong(-cam.Transform.Forward, plane.Forward, "forward");
            return;
        }
        Assert.Equal(turned, plane.Rotation); // left as it was

        if (missing == Missing.Child)
        {
            // A glow put under the plane later is faded and faced from the next frame on.
            var glow = MeshRenderer.Create(t.Runtime, "Glow", MeshBuilder.MakePlane(1, 1), new Material(Vector4.One), Vector3.Zero, plane);
            t.Host.Step(1);
            AssertAlong(-cam.Transform.Forward, plane.Forward, "forward once the glow is there");
            Assert.Equal(Vector4.Zero, glow.Material.Color);
        }
    }

    [Fact]
    public void A_camera_set_in_the_scene_is_the_one_it_faces()
    {
        using var t = new TestHost();
        GlowPlaneOrient orient = null;
        Camera side = null;
        t.Runtime.Build(() =>
        {
            var main = t.Make("Main Camera", o => o.Tag = "MainCamera").AddComponent<Camera>();
            main.Transform.Position = new Vector3(0, 10, 20);
            main.Transform.LookAt(Vector3.Zero);
            side = t.Make("Side Camera").AddComponent<Camera>();
            side.Transform.Position = new Vector3(25, 0, 0);
            side.Transform.LookAt(Vector3.Zero);
            orient = MainScene.BuildGlowPlane(t.Runtime, Vector3.Zero, 4f);
            orient.m_Camera = side;
        });
        t.Host.Step(2);
        Assert.Same(side, orient.m_Camera);
        AssertAlong(Vector3.UnitX, orient.Transform.Forward, "towards the side camera");
    }

    static string ReadLog(TestHost t)
    {
        Log.Flush();
        var path = Path.Combine(t.DataDir, Log.FileName);
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }
}
