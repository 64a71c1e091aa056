/// <summary>The pictures of a room bundle besides its furniture; each value names the sub-asset of the same name.</summary>
public enum RoomAssetsType
{
    RoomIcon = 0,
    Sketch = 1,
    ColorDrawing = 2,
    BlurDrawing = 3,
}
