using Quilmere.Engine;

// Shell of the level screen's view holder, with the members the tutorial reads.
// The level screen's own work replaces this file.

/// <summary>The view holder of the puzzle screens (only the members the level guide uses so far).</summary>
public class BaseGameView : DialogViewBase
{
    public Button? shuffleButton;
    public ParticleEmitter? mShuffleFX;
    public Button? hint1Button;
    public ParticleEmitter? mHint1FX;
    public Button? hint2Button;
    public ParticleEmitter? mHint2FX;
    public Button? hint3Button;
    public ParticleEmitter? mHint3FX;
}
