using Quilmere.Engine;

/// <summary>
/// The praise word of a streak: a picture of the word that pops over the board for two seconds with its voiced
/// sound. Praise objects are cloned from a hidden template on demand and reused through a free stack, so quick
/// answers can show several at once.
/// </summary>
public class EncourageView : Behaviour
{
    public const string ImageChild = "Encourage-1";
    public const string PopClip = "Ani-Encourage";
    public const string PictureFolder = "Encourages/";
    public const string PicturePrefix = "encourage_";
    public const string SoundPrefix = "e_encourage_";
    public const float ShowTime = 2f;

    public SceneObject? animTemplate;
    private Dictionary<int, List<string>>? _encourages;
    private Dictionary<int, List<string>>? _encourageSounds;
    private Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private Stack<SceneObject> _animations = new();
    public Canvas? selfCanvas;

    /// <summary>Objects waiting for reuse (the newest freed on top).</summary>
    public IReadOnlyCollection<SceneObject> FreeObjects => _animations;

    public void Init(Dictionary<int, List<string>>? words, Dictionary<int, List<string>>? sounds)
    {
        _encourages = words;
        _encourageSounds = sounds;
        _sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        _animations = new Stack<SceneObject>();
        animTemplate?.SetActive(false);
        selfCanvas = SceneObject.GetComponent<Canvas>();
    }

    /// <summary>The order the view's canvas draws at (a nested canvas draws at its dialog's order); 0 without a canvas.</summary>
    public int RootOrder => selfCanvas != null ? selfCanvas.EffectiveSortingOrder : 0;

    public void PlayEncourage(int stage)
    {
        if (_encourages == null || _encourages.Count == 0) return;
        stage = Math.Clamp(stage, 1, _encourages.Count);
        if (!_encourages.TryGetValue(stage, out var words) || words == null || words.Count == 0) return;

        var obj = TakeObject();
        if (obj == null) return;
        var image = obj.Transform.Find(ImageChild)?.SceneObject.GetComponent<Image>();
        if (image == null)
        {
            Free(obj);
            return;
        }

        int k = words.Count > 1 ? EngineRandom.Range(0, words.Count) : 0;
        string word = words[k];
        var sprite = Picture(word);
        if (sprite == null)
        {
            Free(obj);
            return;
        }

        var canvas = obj.GetComponent<Canvas>();
        var parent = obj.Transform.Parent;
        if (canvas != null && parent != null && parent.ChildCount > 0
            && parent.GetChild(parent.ChildCount - 1).SceneObject.GetComponent<Canvas>() is { } last)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = RootOrder + last.SortingOrder + 1;
        }

        image.Sprite = sprite;
        obj.Transform.SetAsLastSibling();
        obj.SetActive(true);
        var anim = obj.GetComponent<KeyframeAnimation>();
        if (anim != null)
        {
            anim.Stop();
            anim.Play(PopClip);
        }

        string sound = SoundPrefix + word;
        if (_encourageSounds != null && _encourageSounds.TryGetValue(stage, out var sounds) && sounds != null && sounds.Count > k)
            sound = sounds[k];
        AudioManager.Instance?.PlaySound(sound);

        this.Delay(ShowTime, () =>
        {
            if (!EngineObject.IsAlive(obj)) return;
            image.Sprite = null;
            anim?.Stop();
            Free(obj);
        });
    }

    private SceneObject? TakeObject()
    {
        while (_animations.Count > 0)
        {
            var free = _animations.Pop();
            if (EngineObject.IsAlive(free)) return free;
        }
        if (animTemplate == null) return null;
        var t = animTemplate.Transform;
        var clone = SceneObject.Instantiate(animTemplate, t.Parent);
        clone.Transform.LocalPosition = t.LocalPosition;
        clone.Transform.LocalScale = t.LocalScale;
        return clone;
    }

    /// <summary>Puts an object back, hidden, first among its siblings and at order 0.</summary>
    private void Free(SceneObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetAsFirstSibling();
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = 0;
        if (!_animations.Contains(obj)) _animations.Push(obj);
    }

    /// <summary>The word's picture, loaded once; a word that is not a plain name never picks a file.</summary>
    private Sprite? Picture(string word)
    {
        if (_sprites.TryGetValue(word, out var known)) return known;
        Sprite? sprite = null;
        if (IsPlainName(word))
        {
            var tex = TextureLibrary.Acquire(PictureFolder + PicturePrefix + word + ".png");
            if (tex != null) sprite = Sprite.Create(tex, 100f, PicturePrefix + word);
        }
        else Log.Warning($"{nameof(EncourageView)}: praise word \"{word}\" is not a plain name");
        _sprites[word] = sprite;
        return sprite;
    }

    internal static bool IsPlainName(string word) =>
        word.Length > 0 && word.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-');

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _encourages = null;
        _encourageSounds = null;
        _sprites.Clear();
        _animations.Clear();
    }
}
