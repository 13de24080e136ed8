/*
 * Runs the game in a real window for a few frames and checks when its GPU copies and font atlases
 * are made. In each test the first callback given to RunFrames sets up the scenes, and the second
 * reads the renderer's state and returns it, so the assertions work on plain values after the run.
 * Two tests rely on the renderer's count of uploads made while drawing, one expecting zero and one
 * expecting no change after a scene switch. The remaining test compares the size of each visible
 * text with the atlas picked for it.
 */
using Ludo.Platform;
using Ludo.Platform.Desktop;
using Xunit;

namespace Ludo.Tests.Window;

/// <summary>The scene load gets everything the scene draws onto the GPU before its first frame.</summary>
[Collection(OneWindow.Name)]
public sealed class SceneLoadWindowTests
{
    sealed class Seen
    {
        /// <summary>
        /// Starts at -1 so that a value never filled in cannot pass for the expected zero.
        /// </summary>
        public int UploadsWhileDrawing = -1;
        public bool AllUploaded;
        public int Meshes, Textures, PreparedLeft;
        public int FontRungs;
    }

    [WindowFact]
    public void The_main_scene_draws_its_first_frames_without_uploading_anything()
    {
        using var data = new TempDataDir();
        var seen = DesktopHost.RunFrames(30, rt =>
        {
            Program.AddScenes(rt);
            rt.Scenes.LoadNow(Program.MainSceneIndex);
        }, rt =>
        {
            var r = (SceneRenderer)rt.Renderer;
            var s = new Seen
            {
                UploadsWhileDrawing = r.UploadsWhileDrawing, Meshes = r.Gpu.MeshCount, Textures = r.Gpu.TextureCount,
                PreparedLeft = r.Gpu.PreparedCount, FontRungs = Fonts.LoadedRungs(false) + Fonts.LoadedRungs(true), AllUploaded = true,
            };
            // Every mesh and texture of every object, shown or hidden, has its copy.
            foreach (var o in rt.Objects)
            {
                // Hidden objects are checked too, as nothing here asks whether an object is
                // active.
                if (o.IsDestroyed) continue;
                foreach (var c in o.Components)
                {
                    // The flag starts true and can only be cleared, so one missing copy anywhere
                    // fails the test; a null mesh or texture has nothing to upload and is passed
                    // over.
                    if (c is MeshRenderer m && m.Mesh != null && !GpuResources.IsUploaded(m.Mesh)) s.AllUploaded = false;
                    if (c is MeshRenderer mt && mt.Material?.Texture != null && !GpuResources.IsUploaded(mt.Material.Texture)) s.AllUploaded = false;
                    if (c is Image img && img.Texture != null && !GpuResources.IsUploaded(img.Texture)) s.AllUploaded = false;
                }
            }
            return s;
        }, dataFolder: data.Folder);
        Assert.Equal(0, seen.UploadsWhileDrawing);
        Assert.True(seen.AllUploaded, "a mesh or texture of the scene had no GPU copy");
        // Guards the checks above, which a scene with nothing in it would also pass.
        Assert.True(seen.Meshes > 5 && seen.Textures >= 2, $"{seen.Meshes} meshes and {seen.Textures} textures uploaded");
        Assert.Equal(0, seen.PreparedLeft); // every mip chain made ahead was uploaded
        Assert.True(seen.FontRungs >= 2, "the fonts for the scene's texts were loaded with the scene");
    }

    [WindowFact]
    public void Each_text_is_drawn_from_an_atlas_at_least_its_size_and_at_most_twice_it()
    {
        using var data = new TempDataDir();
        var sizes = DesktopHost.RunFrames(3, rt =>
        {
            rt.Scenes.Add("main", r =>
            {
                var refs = MainScene.BuildScene(r);
                // The loop below takes only active texts with a non-empty value, so this one is
                // filled and switched on to be measured.
                refs.Game.GameText.Value = "PIECE IN GOAL!!!";
                refs.Game.GameText.SceneObject.SetActive(true);
            });
            rt.Scenes.LoadNow(0);
        }, rt =>
        {
            var list = new List<(float Drawn, int Atlas)>();
            foreach (var o in rt.Objects)
                if (o.GetComponent<Text>() is Text t && t.IsActiveAndEnabled && t.Value.Length > 0)
                {
                    float px = UiRenderer.DrawnPixels(t);
                    list.Add((px, Fonts.Get(t.Bold, px).BaseSize));
                }
            return list;
        }, dataFolder: data.Folder);
        Assert.True(sizes.Count >= 5, $"{sizes.Count} texts");
        // The 2% slack absorbs rounding: a text drawn at 30 px accepts atlases from 30 to 60 px.
        foreach (var (drawn, atlas) in sizes)
            Assert.True(atlas >= drawn * 0.98f && atlas <= drawn * 2.02f, $"text {drawn:0.0} px drawn from a {atlas} px atlas");
    }

    [WindowFact]
    public void A_scene_loaded_later_is_uploaded_before_its_first_frame_is_drawn()
    {
        using var data = new TempDataDir();
        // The classic setup screen first (its GUI pictures live in its components' own fields, so they are uploaded
        // when first drawn), then the main scene, which must not upload anything while drawing.
        int afterFirst = -1, uploadsBefore = -1;
        var seen = DesktopHost.RunFrames(40, rt =>
        {
            Program.AddScenes(rt);
            rt.Scenes.LoadNow(Program.ClassicSetupSceneIndex);
            var o = new SceneObject(rt, "Switcher");
            // Without this the switcher would go with the scene it replaces, and its eleventh
            // update would never come.
            rt.KeepOnLoad(o);
            o.AddComponent<SwitchAfterFrames>().Then = r =>
            {
                // The first update of the main scene, before anything of it is drawn.
                afterFirst = ((SceneRenderer)r.Renderer).Gpu.MeshCount;
                // Drawing the setup screen may already have raised the count, so the test compares
                // with this baseline instead of zero.
                uploadsBefore = ((SceneRenderer)r.Renderer).UploadsWhileDrawing;
            };
        }, rt => (Uploads: ((SceneRenderer)rt.Renderer).UploadsWhileDrawing, Scene: rt.Scenes.Current, Meshes: ((SceneRenderer)rt.Renderer).Gpu.MeshCount), dataFolder: data.Folder);
        Assert.Equal(Program.MainSceneIndex, seen.Scene);
        // Still -1 if the callback never ran.
        Assert.True(afterFirst >= 0);
        Assert.True(seen.Meshes > 5);
        Assert.Equal(uploadsBefore, seen.Uploads);
    }

    sealed class SwitchAfterFrames : Component
    {
        public Action<Runtime> Then;
        int _frames;

        public override void Update()
        {
            // Counted before the tests, so the first update is 1: the tenth asks for the main
            // scene and the eleventh calls Then, once.
            ++_frames;
            if (_frames == 10) Runtime.Scenes.Load(Program.MainSceneIndex);
            if (_frames == 11) Then?.Invoke(Runtime);
        }
    }
}
