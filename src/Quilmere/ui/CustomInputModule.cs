using Quilmere.Engine;

/// <summary>
/// The UI's touch-and-mouse input module with one addition: while <see cref="IsResponsive"/> is false its
/// per-frame processing is skipped, so no touch, click or drag reaches any UI element.
/// </summary>
public class CustomInputModule : UIInputModule
{
    public CustomInputModule() => IsResponsive = true;
}

/// <summary>The scene light whose intensity the level screens dim.</summary>
public class SceneLight : Behaviour
{
    public float Intensity { get; set; } = 1f;
}
