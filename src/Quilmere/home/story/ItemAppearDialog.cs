using System.Numerics;
using Quilmere.Engine;

/// <summary>The prop of a story task, shown for two seconds before its story.</summary>
public class ItemAppearDialogView : DialogViewBase
{
    public RectTransform? itemRoot;
}

/// <summary>Shows a story task's prop for two seconds, then hands over to the story.</summary>
public class ItemAppearDialog : GameViewDialogBase<ItemAppearDialogView>
{
    public const string ResName = "Item_Appear";
    public const float ShowTime = 2f;

    public Action? OnComplete;
    private bool _exited;

    public void Init(string? resName, Action? OnComplete)
    {
        this.OnComplete = OnComplete;
        var layer = CommonPlotLayer.Instance;
        if (layer == null)
        {
            ExistDialog();
            return;
        }
        layer.GetBooster(resName, item =>
        {
            if (item == null || View?.itemRoot is not { } root)
            {
                if (item != null) EngineObject.Destroy(item);
                ExistDialog();
                return;
            }
            for (int i = root.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(root.GetChild(i).SceneObject);
            item.Transform.SetParent(root, false);
            item.Transform.LocalPosition = Vector3.Zero;
            item.Transform.LocalScale = Vector3.One;
            this.Delay(ShowTime, ExistDialog);
        });
    }

    /// <summary>Closes the dialog and starts what follows (once).</summary>
    public void ExistDialog()
    {
        if (_exited) return;
        _exited = true;
        CloseDialog();
        var next = OnComplete;
        OnComplete = null;
        next?.Invoke();
    }
}
