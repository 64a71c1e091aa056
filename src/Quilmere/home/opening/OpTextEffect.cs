using System.Text;
using Quilmere.Engine;

/// <summary>
/// Types the text of its label one character at a time, page by page: the authored text holds its pages separated by
/// '|', and only the page being typed shows. The rest of the word being typed is laid out invisibly, so a word never
/// jumps to the next line while it grows.
/// </summary>
public class OpTextEffect : Behaviour
{
    public const char PageBreak = '|';
    public const float SpaceWait = 0.1f;
    public const float PageWait = 2f;
    public const float SkipWait = 1f;
    public const string HiddenOpen = "<color=#00000000>";
    public const string HiddenClose = "</color>";

    /// <summary>The wait in seconds before the next character shows.</summary>
    public float charsPerSecond = 0.05f;
    public string words = "";
    public bool isActive;
    public float timer;
    public Text? myText;
    public int currentPos;
    public Action? onComplete;
    public bool isSkiping;

    private float _wait;
    private readonly StringBuilder _line = new(256);

    /// <summary>The wait before the next step of the typing (for tests and tools).</summary>
    public float CurrentWait => _wait;

    /// <summary>Takes the label's text, clears the label and starts typing after <paramref name="waitDuration"/>.</summary>
    public void StartEffect(float waitDuration, Action? onComplete)
    {
        timer = 0;
        myText = SceneObject.GetComponent<Text>();
        words = myText?.text ?? "";
        if (myText != null)
        {
            myText.SupportRichText = true;
            myText.text = "";
        }
        _wait = waitDuration;
        currentPos = 0;
        isActive = true;
        isSkiping = false;
        this.onComplete = onComplete;
    }

    protected override void Update()
    {
        if (isActive) OnStartWriter();
    }

    public void OnStartWriter()
    {
        timer += Time.DeltaTime;
        if (timer < _wait) return;
        timer = 0;
        currentPos++;
        if (currentPos >= words.Length)
        {
            OnFinish();
            return;
        }
        Show(TypedLine());
        char next = words[currentPos];
        _wait = next == ' ' ? SpaceWait : next == PageBreak ? PageWait : charsPerSecond;
        isSkiping = false;
    }

    /// <summary>Jumps to the end of the page; the next page follows after 1 s, or at once on a second skip within it.</summary>
    public void OnSkip()
    {
        if (!isActive) return;
        timer = 0;
        if (!isSkiping)
        {
            _wait = SkipWait;
            isSkiping = true;
        }
        else _wait = 0;
        int end = words.IndexOf(PageBreak, Math.Min(currentPos, words.Length));
        currentPos = end < 0 ? words.Length : end;
        if (currentPos >= words.Length)
        {
            OnFinish();
            return;
        }
        Show(CurrentPage(currentPos));
    }

    public void OnFinish()
    {
        isActive = false;
        timer = 0;
        currentPos = 0;
        Show(CurrentPage(words.Length));
        onComplete?.Invoke();
    }

    public bool isTexting() => isActive;

    /// <summary>The typed part of the current page, then the rest of the word being typed, invisible.</summary>
    private string TypedLine()
    {
        int pageStart = words.LastIndexOf(PageBreak, currentPos - 1) + 1;
        _line.Clear();
        _line.Append(words, pageStart, currentPos - pageStart);
        for (int i = currentPos; i < words.Length; i++)
        {
            char c = words[i];
            if (c == ' ' || c == PageBreak) break;
            _line.Append(HiddenOpen).Append(c).Append(HiddenClose);
        }
        return _line.ToString();
    }

    /// <summary>The page that ends at <paramref name="end"/> (exclusive), as far as it reaches.</summary>
    private string CurrentPage(int end)
    {
        if (end <= 0) return "";
        int start = words.LastIndexOf(PageBreak, end - 1) + 1;
        return words.Substring(start, end - start);
    }

    private void Show(string s)
    {
        if (myText != null) myText.text = s;
    }
}
