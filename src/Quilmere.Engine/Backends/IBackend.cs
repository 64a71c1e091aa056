namespace Quilmere.Engine;

/// <summary>What drives the engine: a window with a real clock, or a headless stepper.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    int WindowWidth { get; }
    int WindowHeight { get; }

    /// <summary>Wall-clock seconds since the backend started.</summary>
    double RealTime { get; }

    IGraphicsDevice Graphics { get; }

    /// <summary>Waits for the next frame and returns its real duration in seconds.</summary>
    float BeginFrame();

    /// <summary>Fills the input of this frame; returns focus and minimised state.</summary>
    void PollInput(InputFrame input, out bool focused, out bool minimised);

    bool CloseRequested { get; }

    IRenderer BeginDraw();
    void EndDraw();

    /// <summary>A surface for drawing into render targets outside the frame (snapshots taken on request).</summary>
    IRenderer? OffscreenRenderer => null;

    /// <summary>Writes the last drawn frame as a PNG file.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A piece of the engine that runs at a fixed point of every frame (tweens, UI events, drawing).</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }

    /// <summary>Lower first within a phase.</summary>
    int Order { get; }

    void Tick();
}

public enum FramePhase
{
    /// <summary>After input is read, before any update (UI pointer events).</summary>
    Input,
    /// <summary>
    /// After starts and fixed steps, before behaviour updates and routines (work handed back from other threads,
    /// so a routine waiting on it goes on in the same frame).
    /// </summary>
    PreUpdate,
    /// <summary>After behaviour updates and routines (tweens, clips, particles).</summary>
    Update,
    /// <summary>After late updates, before drawing (layout).</summary>
    LateUpdate,
    /// <summary>Drawing; <see cref="EngineLoop.Renderer"/> is set.</summary>
    Render,
}
