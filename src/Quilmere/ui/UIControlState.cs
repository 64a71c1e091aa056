using Quilmere.Engine;

/// <summary>Data holder for templates: one state of a control, its group and the states attached to it.</summary>
public class UIControlState : Behaviour
{
    /// <summary>The picture and text of one look of a control.</summary>
    public class State
    {
        public Sprite? sprite;
        public string text = "";
    }

    public ControlGroup? _belongGroup;
    public List<UIControlState> _attachments = new();
}

/// <summary>Data holder for templates: a set of control states keyed by number, with the one focused first.</summary>
public class ControlGroup : Behaviour
{
    public UIControlState? _defaultFocus;
    private readonly Dictionary<int, UIControlState> _groups = new();
    public Dictionary<int, UIControlState> Groups => _groups;
}

/// <summary>Data holder for templates: the components switched on and off with a state.</summary>
public class EnabledState : UIControlState
{
    public List<Component> _targets = new();
    public List<Component> _antiTargets = new();
}

/// <summary>Data holder: the picture and text of a button's active and inactive looks.</summary>
public class ButtonState : UIControlState
{
    public State _activeState = new();
    public State _deactiveState = new();
    public Text? _btnContent;
    public Button? _btnTarget;
}

/// <summary>Data holder for picture records of a template; nothing reads them.</summary>
public class BytesImage : Behaviour
{
    public class Info
    {
        public bool seqAlpha;
        public object? obj;
        public string image = "";
        public string pname = "";
    }

    public List<Info> infos = new();
}

/// <summary>Gives the graphics inside a button the tint its press and disabled transitions give to its own graphic.</summary>
public class ButtonColorGroup : Behaviour
{
    public Graphic? targetRenderer;
    public Graphic?[]? childrenRenderers;
    public Color lastColor;

    protected override void LateUpdate()
    {
        if (targetRenderer == null || childrenRenderers == null) return;
        // The colour as the button shows it: its own colour times the state tint.
        var c = targetRenderer.DrawnColor;
        if (c == lastColor) return;
        lastColor = c;
        foreach (var child in childrenRenderers)
            if (child != null) child.Color = c;
    }
}
