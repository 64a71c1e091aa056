/*
 * Hands out clones of one template and keeps returned ones inactive on a stack under a parent
 * transform. Each clone carries a PooledObject marker that names its pool and tells whether it is
 * inside, and ReturnObject goes by that marker when deciding whether to take an object back.
 */
using Quilmere.Engine;

/// <summary>Marks a scene object made by a <see cref="SimpleObjectPool"/>.</summary>
public class PooledObject : Behaviour
{
    public SimpleObjectPool? pool;
    public bool inPool;
}

/// <summary>A stand-alone pool of clones of one template scene object.</summary>
public class SimpleObjectPool
{
    private readonly SceneObject template;
    private readonly Stack<SceneObject> inactiveInstances = new();
    private readonly Transform m_Parent;

    public SimpleObjectPool(Transform parent, SceneObject theTemplate)
    {
        m_Parent = parent;
        template = theTemplate;
    }

    public SceneObject GetObject()
    {
        SceneObject obj;
        if (inactiveInstances.Count == 0)
        {
            obj = SceneObject.Instantiate(template);
            obj.AddComponent<PooledObject>().pool = this;
        }
        else
        {
            // The object returned last goes out first.
            obj = inactiveInstances.Pop();
            var marker = obj.GetComponent<PooledObject>();
            if (marker != null) marker.inPool = false;
        }
        // Detached from the pool's parent; the caller attaches it where it belongs.
        obj.Transform.SetParent(null, true);
        obj.SetActive(true);
        return obj;
    }

    public void ReturnObject(SceneObject? toReturn)
    {
        if (toReturn == null) return;
        var marker = toReturn.GetComponent<PooledObject>();
        // A clone of another pool, or an object without a marker, is not accepted even if it looks
        // the same.
        if (marker == null || marker.pool != this || marker.inPool)
        {
            Log.Warning(toReturn.Name + " was returned to a pool it wasn't spawned from! Destroying.");
            EngineObject.Destroy(toReturn);
            return;
        }
        toReturn.Transform.SetParent(m_Parent, true);
        toReturn.SetActive(false);
        inactiveInstances.Push(toReturn);
        marker.inPool = true;
    }

    public void ReturnAllChildren(Transform parent)
    {
        // Runs from the last child down because a return moves the child to another parent;
        // counting up, the children behind it would shift and be skipped.
        for (int i = parent.ChildCount - 1; i >= 0; i--) ReturnObject(parent.GetChild(i).SceneObject);
    }
}
