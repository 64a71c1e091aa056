/*
 * Checks that SnapshotCamera draws one branch of a scene into a render target, then puts layers,
 * camera and target back, and that the preview camera stays off. Scene builds a red branch with a
 * green child and a blue sibling outside the branch, and its AssertRestored describes the state
 * expected before and after each shot. Two tests run on a headless host and look at state and
 * sizes; the display test opens a window and compares pixels.
 */
using System.Numerics;
using Quilmere.Engine;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Home;

/// <summary>The snapshot camera renders one branch into a picture and puts every layer back; the preview camera stays off.</summary>
public sealed class SnapshotCameraTests
{
    private sealed class Scene
    {
        public readonly Image Branch, Child, Sibling;
        public readonly SceneObject CameraObject;
        public readonly Camera Camera;
        public readonly SnapshotCamera Snapshot;

        public Scene()
        {
            var canvas = UIFactory.CreateCanvas("scene", 0);
            Branch = Box("Branch", canvas.Transform, new Vector2(200, 900), new Vector2(160, 160), new Color(1, 0, 0, 1));
            // The offset is taken from the branch's centre, so the child lies at (200, 900 - 200)
            // = (200, 700), outside the red square, where the pixel test looks for it.
            Child = UIFactory.CreateImage("Child", Branch.Transform, new Vector2(0, -200), new Vector2(80, 80), new Color(0, 1, 0, 1));
            // Differs from the branch's layer 0, so writing one common layer back to the whole
            // branch would be noticed.
            Child.SceneObject.Layer = 3;
            Sibling = Box("Sibling", canvas.Transform, new Vector2(520, 300), new Vector2(160, 160), new Color(0, 0, 1, 1));
            CameraObject = new SceneObject("SnapshotCamera");
            // The centre of a 720 by 1280 canvas.
            CameraObject.Transform.Position = new Vector3(360, 640, 0);
            Camera = CameraObject.AddComponent<Camera>();
            // The camera sees only the snapshot layer, so a branch has to be moved there for the
            // shot and back afterwards.
            Camera.CullingMask = ObjectLayer.Mask(ObjectLayer.NameToLayer(SnapshotCamera.LayerName));
            Camera.BackgroundColor = Color.Black;
            Snapshot = CameraObject.AddComponent<SnapshotCamera>();
        }

        private static Image Box(string name, Transform parent, Vector2 centre, Vector2 size, Color color)
        {
            var img = UIFactory.CreateImage(name, parent, Vector2.Zero, size, color);
            var rt = img.RectTransform;
            // Anchoring to the parent's lower left corner makes centre a position measured from
            // that corner.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = centre;
            return img;
        }

        public void AssertRestored()
        {
            Assert.Equal(0, Branch.SceneObject.Layer);
            Assert.Equal(3, Child.SceneObject.Layer);
            Assert.Equal(0, Sibling.SceneObject.Layer);
            Assert.Empty(Snapshot.oldLayers);
            Assert.False(CameraObject.ActiveSelf);
            Assert.False(Camera.Enabled);
            Assert.Null(Camera.TargetTexture);
        }
    }

    [Fact]
    public void Both_cameras_switch_off_with_the_scene_and_a_thumb_has_its_size_and_restores_every_layer()
    {
        using var host = new HeadlessHost();
        var s = new Scene();
        var preview = new SceneObject("PreviewCamera");
        var previewCam = preview.AddComponent<Camera>();
        preview.AddComponent<PreviewCamera>();
        host.Step();
        Assert.False(preview.ActiveSelf);
        Assert.False(previewCam.Enabled);
        s.AssertRestored();

        var thumb = s.Snapshot.GenThumb(180, 320, s.Branch.Transform);
        Assert.NotNull(thumb);
        Assert.Equal((180, 320), (thumb!.Width, thumb.Height));
        s.AssertRestored();
        thumb.Release();

        // Into a given target, the same way; a missing branch or target changes nothing.
        var target = new RenderTarget(90, 160);
        s.Snapshot.Snapshot(target, s.Branch.Transform);
        s.AssertRestored();
        // The refused calls run in a row, and the check after them shows that none left the camera
        // on or a layer changed.
        s.Snapshot.Snapshot(null, s.Branch.Transform);
        s.Snapshot.Snapshot(target, null);
        Assert.Null(s.Snapshot.GenThumb(0, 10, s.Branch.Transform));
        s.AssertRestored();
        target.Release();
    }

    /// <summary>
    /// The height is the orthographic size times 2 times 100 UI units, and the width follows the
    /// window's shape: 6.4 gives 1280, and a 1280 by 720 window makes the width 1280 * 1280 / 720 =
    /// 2275.56. A size of 0 gives 0 by 0.
    /// </summary>
    [Theory]
    [InlineData(6.4f, 720, 1280, 720, 1280)]
    [InlineData(3.2f, 720, 1280, 360, 640)]
    [InlineData(6.4f, 1280, 720, 2275.5557f, 1280)]
    [InlineData(0f, 720, 1280, 0, 0)]
    public void The_snapshot_size_is_the_cameras_view_in_UI_units_at_the_windows_shape(float orthographicSize, int windowW, int windowH,
        float width, float height)
    {
        using var host = new HeadlessHost();
        host.Backend.WindowWidth = windowW;
        host.Backend.WindowHeight = windowH;
        var s = new Scene();
        s.Camera.OrthographicSize = orthographicSize;
        var size = s.Snapshot.GetSnapshotSize();
        Assert.Equal(width, size.X, 2);
        Assert.Equal(height, size.Y, 2);
    }

    [DisplayFact]
    public void Under_a_display_the_thumb_holds_the_branch_and_nothing_else()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quilmere-snapshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Paths.PersistentDataPath = dir;
        var backend = new WindowBackend("quilmere snapshot " + Environment.ProcessId, 360, 640);
        EngineLoop.Initialize(backend);
        try
        {
            var s = new Scene();
            EngineLoop.Step();
            var thumb = s.Snapshot.GenThumb(360, 640, s.Branch.Transform)!;
            // The thumb is checked for its size only; a second shot into this target supplies the
            // pixels to read.
            var target = new RenderTarget(360, 640);
            s.Snapshot.Snapshot(target, s.Branch.Transform);
            var px = target.ReadPixels();
            target.Release();
            (byte R, byte G, byte B) At(float x, float y)
            {
                // Two UI units make one pixel, rows start at the top while y grows upwards, and a
                // pixel takes four bytes. At(200, 900) is row 190, column 100, so the index is
                // (190 * 360 + 100) * 4 = 274000.
                int i = ((int)((1280 - y) / 2) * 360 + (int)(x / 2)) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }
            Assert.Equal((360, 640), (thumb.Width, thumb.Height));
            Assert.Equal(((byte)255, (byte)0, (byte)0), At(200, 900));   // the branch
            Assert.Equal(((byte)0, (byte)255, (byte)0), At(200, 700));   // its child, though on layer 3 before
            Assert.Equal(((byte)0, (byte)0, (byte)0), At(520, 300));     // the sibling is left out
            s.AssertRestored();
            // The screen still draws everything after the snapshot.
            EngineLoop.Step();
            thumb.Release();
        }
        finally
        {
            EngineLoop.Shutdown();
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
