using Quilmere.Engine;

/// <summary>The opening story's layout: four picture panels with their typed subtitles, the cut between them and the buttons.</summary>
public class OpView : DialogViewBase
{
    public SceneObject? op1;
    public OpTextEffect? op1Text;
    public SceneObject? op2;
    public OpTextEffect? op2Text;
    public RectTransform? op2Bg;
    public SceneObject? op3;
    public OpTextEffect? op3Text;
    public SceneObject? op4;
    public OpTextEffect? op4Text;
    /// <summary>The picture shown between panels; carries the clip "Ani-Op_cut".</summary>
    public SceneObject? opCut;
    public Button? screenBtn;
    public Button? mSkipBtn;
    /// <summary>The panels' art roots; the fourth carries the clip "Ani-Op_4".</summary>
    public Transform?[] panelRoots = [];
    public RectTransform?[] subtitleBgs = [];
}
