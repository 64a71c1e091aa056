/*
 * Wraps one pooled tile that displays a letter: Create takes it from the pool, SetLetter picks its
 * sprite through LetterGlyphs, and Recycle hands it back, after which the caller must drop its
 * reference.
 */
using Quilmere.Engine;

/// <summary>One letter tile of the linked-word bar.</summary>
public class LinkedAreaLetterView : Behaviour
{
    public Image? letterBlock;
    public Image? letterValue;
    public SpriteArray? spriteArray;

    public static LinkedAreaLetterView? Create(Transform? parent)
    {
        var go = ReusableObjectManager.Instance?.Fetch(ReusableObjectType.LinkedAreaLetterView, 0);
        if (go == null) return null;
        var view = go.GetComponent<LinkedAreaLetterView>();
        if (view == null)
        {
            Log.Error($"{nameof(LinkedAreaLetterView)}: the pooled object \"{go.Name}\" carries no tile view");
            ReusableObjectManager.Instance!.Recycle(ReusableObjectType.LinkedAreaLetterView, go, 0);
            return null;
        }
        // Without a parent the tile stays wherever the pool left it, which is enough for a caller
        // that only measures it.
        if (parent != null) go.Transform.SetParent(parent, false);
        return view;
    }

    public void SetLetter(char c)
    {
        if (letterValue != null) letterValue.Sprite = LetterGlyphs.GetSprite(spriteArray, c);
    }

    public void Recycle() => ReusableObjectManager.Instance?.Recycle(ReusableObjectType.LinkedAreaLetterView, SceneObject, 0);
}
