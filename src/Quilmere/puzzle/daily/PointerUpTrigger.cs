using Quilmere.Engine;

/// <summary>Runs an action when a press on this object is released (a tap on a background).</summary>
public class PointerUpTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? onPointerUp;

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke();
}
