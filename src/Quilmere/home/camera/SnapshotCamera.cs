using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Renders one branch of the scene on its own into a picture: the branch moves to the layer "Snapshot" for the one
/// render this camera makes of that layer, then goes back to its layers. Off with the scene; on only while rendering.
/// </summary>
public class SnapshotCamera : Behaviour
{
    public const string LayerName = "Snapshot";
    public const float UnitsPerSceneUnit = 100f;

    /// <summary>Each object of the branch being rendered, with the layer it had before.</summary>
    public readonly Dictionary<SceneObject, int> oldLayers = new();

    private Camera? Cam => SceneObject.GetComponent<Camera>();

    protected override void Start()
    {
        base.Start();
        if (Cam is { } cam) cam.Enabled = false;
        SceneObject.SetActive(false);
    }

    /// <summary>The camera's view in UI units: twice its orthographic size at 100 units each, at the screen's shape.</summary>
    public Vector2 GetSnapshotSize()
    {
        float size = Cam?.OrthographicSize ?? 0;
        float height = 2 * size * UnitsPerSceneUnit;
        float screenH = Screen.Height;
        return new Vector2(screenH > 0 ? height * Screen.Width / screenH : 0, height);
    }

    /// <summary>A new <paramref name="width"/> × <paramref name="height"/> texture of the branch under <paramref name="objRoot"/>.</summary>
    public Texture? GenThumb(int width, int height, Transform? objRoot)
    {
        if (width <= 0 || height <= 0 || objRoot == null) return null;
        var target = new RenderTarget(width, height);
        try
        {
            Snapshot(target, objRoot);
            return new Texture("snapshot", width, height, target.ReadPixels());
        }
        finally { target.Release(); }
    }

    /// <summary>Renders the branch under <paramref name="objRoot"/> into <paramref name="target"/>.</summary>
    public void Snapshot(RenderTarget? target, Transform? objRoot)
    {
        if (target == null || objRoot == null || !EngineObject.IsAlive(objRoot.SceneObject)) return;
        int layer = ObjectLayer.NameToLayer(LayerName);
        oldLayers.Clear();
        Remember(objRoot, layer);
        var cam = Cam;
        try
        {
            if (cam != null) cam.TargetTexture = target;
            SceneObject.SetActive(true);
            if (cam != null) cam.Enabled = true;
            Render(cam, target, objRoot);
        }
        finally
        {
            if (cam != null)
            {
                cam.Enabled = false;
                cam.TargetTexture = null;
            }
            SceneObject.SetActive(false);
            foreach (var (obj, old) in oldLayers)
                if (EngineObject.IsAlive(obj)) obj.Layer = old;
            oldLayers.Clear();
        }
    }

    private void Remember(Transform t, int layer)
    {
        var so = t.SceneObject;
        oldLayers[so] = so.Layer;
        so.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) Remember(t.GetChild(i), layer);
    }

    /// <summary>One render of the camera's layers: its view, centred on the camera, fills the target.</summary>
    private void Render(Camera? cam, RenderTarget target, Transform objRoot)
    {
        var size = GetSnapshotSize();
        if (size.X <= 0 || size.Y <= 0) size = new Vector2(target.Width, target.Height);
        var centre = Transform.Position;
        var view = new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        int mask = cam?.CullingMask ?? ObjectLayer.Mask(ObjectLayer.NameToLayer(LayerName));
        Quilmere.Engine.UISystem.Instance.DrawSubtree(objRoot, target, cam?.BackgroundColor ?? Color.Clear, mask, view);
    }
}

/// <summary>A second camera with its own size and depth; it stays off.</summary>
public class PreviewCamera : Behaviour
{
    protected override void Start()
    {
        base.Start();
        if (SceneObject.GetComponent<Camera>() is { } cam) cam.Enabled = false;
        SceneObject.SetActive(false);
    }
}
