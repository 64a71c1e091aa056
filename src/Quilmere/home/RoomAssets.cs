using Quilmere.Engine;

/// <summary>
/// The art record of a room bundle ("FurnitureTex"): furniture image templates and bare-slot templates, the icons of
/// the choice panel and the bare room. It lives in the bundle and goes with it: unloading the bundle with its objects
/// destroys the templates and frees their pictures.
/// </summary>
public partial class RoomAssets : IDisposable
{
    public List<SceneObject?> assetsTemplates = new();
    public List<SceneObject?> furnitureIconTemplates = new();
    public SceneObject? roomBareBone;

    // Where the templates sit (an inactive root) and the pictures they draw.
    internal SceneObject? holder;
    internal readonly List<Texture> textures = new();

    /// <summary>Image templates by name; of two with one name the later wins.</summary>
    public Dictionary<string, SceneObject> IndexAssets() => Index(assetsTemplates);

    /// <summary>Icon templates by name; of two with one name the later wins.</summary>
    public Dictionary<string, SceneObject> IndexIconAssets() => Index(furnitureIconTemplates);

    private static Dictionary<string, SceneObject> Index(List<SceneObject?> templates)
    {
        var map = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var t in templates)
            if (EngineObject.IsAlive(t)) map[t!.Name] = t;
        return map;
    }

    public void Dispose()
    {
        if (EngineObject.IsAlive(holder)) EngineObject.DestroyImmediate(holder);
        holder = null;
        foreach (var t in textures) t.Release();
        textures.Clear();
    }
}
