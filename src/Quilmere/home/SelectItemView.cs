using System.Numerics;
using Quilmere.Engine;

/// <summary>One variant button of the furniture choice panel: the variant's icon in a frame, idle or selected.</summary>
public class SelectItemView : Behaviour
{
    public const float SelectedScale = 1.2f;

    public Button? button;
    public RectTransform? furnitureIconRoot;
    public SceneObject? activeImg;
    public SceneObject? activeImgBg;
    public SceneObject? idleImg;
    public Transform? roundRoot;

    /// <summary>
    /// Selected: the active looks show, the frame grows, and the active background moves under the icon holder as its
    /// first child so that it is drawn behind the icon. Unselected: the background goes back under the item.
    /// </summary>
    public void SetSelectState(bool selected)
    {
        activeImgBg?.SetActive(selected);
        activeImg?.SetActive(selected);
        idleImg?.SetActive(!selected);
        if (roundRoot != null)
        {
            float s = selected ? SelectedScale : 1f;
            roundRoot.LocalScale = new Vector3(s, s, 1);
        }
        if (activeImgBg == null) return;
        var bg = activeImgBg.Transform;
        var parent = selected && furnitureIconRoot != null ? (Transform)furnitureIconRoot : Transform;
        if (bg.Parent != parent) bg.SetParent(parent, true);
        bg.LocalScale = Vector3.One;
        if (selected) bg.SetAsFirstSibling();
    }

    /// <summary>Unselects the item, then destroys the icons under the holder (the background is out of it by then).</summary>
    public void Clear()
    {
        SetSelectState(false);
        if (furnitureIconRoot == null) return;
        for (int i = furnitureIconRoot.ChildCount - 1; i >= 0; i--)
        {
            var child = furnitureIconRoot.GetChild(i).SceneObject;
            if (child == activeImgBg) continue;
            EngineObject.DestroyImmediate(child);
        }
    }
}
