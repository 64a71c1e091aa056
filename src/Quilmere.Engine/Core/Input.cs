using System.Numerics;

namespace Quilmere.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer this frame. Positions are in canvas pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum Key
{
    None = 0, Escape, Enter, Backspace, Tab, Space, Delete, Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftControl, RightControl, LeftShift, RightShift,
}

/// <summary>What the backend saw since the last frame.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> Touches = new();
    public readonly HashSet<Key> Down = new();
    public readonly HashSet<Key> Pressed = new();
    public readonly HashSet<Key> Released = new();
    public string Typed = "";
    public float Wheel;
    /// <summary>Where the mouse is, pressed or not (canvas pixels); wheel scrolling goes to what is under it.</summary>
    public Vector2 Pointer;

    public void ClearEdges()
    {
        Pressed.Clear();
        Released.Clear();
        Typed = "";
        Wheel = 0;
    }
}

/// <summary>The pointer and key state of the current frame.</summary>
public static class Input
{
    internal static InputFrame Frame = new();

    /// <summary>When off, only the first touch is reported.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount => MultiTouchEnabled ? Frame.Touches.Count : Math.Min(1, Frame.Touches.Count);
    public static Touch GetTouch(int index) => Frame.Touches[index];

    public static bool GetKey(Key k) => Frame.Down.Contains(k);
    public static bool GetKeyDown(Key k) => Frame.Pressed.Contains(k);
    public static bool GetKeyUp(Key k) => Frame.Released.Contains(k);

    /// <summary>The back key (Escape on desktop) was pressed this frame.</summary>
    public static bool BackPressed => Frame.Pressed.Contains(Key.Escape);

    /// <summary>Text typed this frame (any script).</summary>
    public static string TypedText => Frame.Typed;

    /// <summary>Mouse wheel movement this frame (positive is up).</summary>
    public static float ScrollWheel => Frame.Wheel;

    /// <summary>The mouse position in canvas pixels, also while no button is down.</summary>
    public static Vector2 MousePosition => Frame.Pointer;

    internal static void Reset()
    {
        Frame = new InputFrame();
        MultiTouchEnabled = true;
    }
}
