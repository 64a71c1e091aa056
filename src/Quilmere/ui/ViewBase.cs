using Quilmere.Engine;

/// <summary>Base of every view holder: a component that only carries references to a screen's parts.</summary>
public class ViewBase : Behaviour
{
}

/// <summary>
/// The view holder of a dialog template: its open and close clips (found by name suffix) and its push and pop sounds.
/// </summary>
public class DialogViewBase : ViewBase
{
    public const string OPEN_ANIMATION_KEY_WORD = "open";
    public const string CLOSE_ANIMATION_KEY_WORD = "close";
    public const string OPEN_ANIMATION_KEY_WORD1 = "appear";
    public const string CLOSE_ANIMATION_KEY_WORD1 = "disappear";

    public string openSound = "open";
    public string closeSound = "close";
    public string openAnimName = "";
    public string closeAnimName = "";
    public float openAnimLength;
    public float closeAnimLength;

    /// <summary>Hit testers of nested canvases, switched on and off together with the dialog's own.</summary>
    public GraphicRaycaster?[] otherRaycasters = [];

    /// <summary>
    /// Picks the open and close clips from the object's animation, in stored order; the close test comes first and a
    /// later match replaces an earlier one. Suffixes are case-sensitive.
    /// </summary>
    public void InitAnimation()
    {
        openAnimName = "";
        closeAnimName = "";
        openAnimLength = 0;
        closeAnimLength = 0;
        var anim = SceneObject.GetComponent<KeyframeAnimation>();
        if (anim == null)
        {
            Log.Warning(string.Format("[DialogView]{0} 不存在Animation组件", SceneObject.Name));
            return;
        }
        foreach (var clip in anim.Clips)
        {
            Log.Info(clip.Name);
            if (clip.Name.EndsWith(CLOSE_ANIMATION_KEY_WORD, StringComparison.Ordinal) || clip.Name.EndsWith(CLOSE_ANIMATION_KEY_WORD1, StringComparison.Ordinal))
            {
                closeAnimName = clip.Name;
                closeAnimLength = clip.Length;
            }
            else if (clip.Name.EndsWith(OPEN_ANIMATION_KEY_WORD, StringComparison.Ordinal) || clip.Name.EndsWith(OPEN_ANIMATION_KEY_WORD1, StringComparison.Ordinal))
            {
                openAnimName = clip.Name;
                openAnimLength = clip.Length;
            }
        }
    }
}

/// <summary>A dialog that holds its own typed view field binds the holder through this.</summary>
public interface IViewController
{
    void SetView(ViewBase view);
}

/// <summary>Something whose sort order nested canvases and renderers keep their distance to.</summary>
public interface IUIOrderAttachable
{
    int SortingOrder { get; }
}

/// <summary>Drives a widget's view component; holds nothing itself (subclasses keep their view).</summary>
public abstract class ControllerBase
{
    protected ControllerBase(ControllerViewBase view)
    {
    }
}

/// <summary>The view component of a <see cref="ControllerBase"/>.</summary>
public abstract class ControllerViewBase : Behaviour
{
}
