using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>
/// Builds puzzles from the answer words. Wheels are drawn from a seeded shuffle of letter multisets, so the same
/// sources and seed give the same puzzles. A multiset is used once per generator (no two puzzles share a wheel).
/// </summary>
public sealed class PuzzleGenerator
{
    readonly WordSources words;
    readonly AnagramIndex index;
    readonly Rng rng;
    readonly Dictionary<int, List<string>> pools = [];
    readonly Dictionary<int, int> cursors = [];
    readonly HashSet<string> used = new(StringComparer.Ordinal);
    /// <summary>Commonness of the commonest word that uses all of a wheel's letters.</summary>
    readonly Dictionary<string, double> anchorZipf = new(StringComparer.Ordinal);
    /// <summary>The answers of the last puzzles, and how many of them each word answered.</summary>
    readonly Queue<IReadOnlyList<AnswerEntry>> recent = new();
    readonly Dictionary<string, int> recentCount = new(StringComparer.Ordinal);

    public PuzzleGenerator(WordSources words, AnagramIndex index, ulong seed)
    {
        this.words = words;
        this.index = index;
        rng = new Rng(seed);
        // Every wheel is the letters of one answer word, so a word always uses the whole wheel; eight-letter
        // wheels come from common eight-letter words too.
        foreach (var group in index.Keys.GroupBy(k => k.Length))
            pools[group.Key] = group.Order(StringComparer.Ordinal).ToList();
        foreach (var pool in pools.Values) rng.Shuffle(pool);
        foreach (var w in words.Targets.Keys)
        {
            string key = LetterKey.Of(w);
            anchorZipf[key] = Math.Max(anchorZipf.GetValueOrDefault(key), words.Targets[w]);
        }
    }

    public Rng Random => rng;

    /// <summary>Marks a wheel as taken (for puzzles fixed by hand, or made by another generator that must not repeat).</summary>
    public void Reserve(string letters) => used.Add(LetterKey.Of(letters));

    public IEnumerable<string> UsedKeys => used;

    public static PuzzleEntry FirstLevel() => new("1", FamilyRules.FirstWord, [new AnswerEntry(FamilyRules.FirstWord, 0)]);

    public List<PuzzleEntry> GenerateFamily(IPuzzleFamily family, int count = FamilyRules.LevelCount)
    {
        var first = FirstLevel();
        Reserve(first.Letters);
        Remember(first);
        var levels = new List<PuzzleEntry>(count) { first };
        for (int id = 2; id <= count; id++)
            levels.Add(Generate(id.ToString(System.Globalization.CultureInfo.InvariantCulture), family.Plan(id, rng)));
        return levels;
    }

    public List<(int Month, PuzzleEntry Entry)> GenerateDaily()
    {
        var days = new List<(int, PuzzleEntry)>();
        int dayOfYear = 0;
        foreach (var (month, key) in DailyRules.Days())
            days.Add((month, Generate(key.ToString(System.Globalization.CultureInfo.InvariantCulture), DailyRules.Plan(++dayOfYear, rng))));
        return days;
    }

    public PuzzleEntry Generate(string key, LevelPlan plan)
    {
        if (!pools.TryGetValue(plan.WheelSize, out var pool)) throw new BuildException($"puzzle {key}: no wheels of {plan.WheelSize} letters");
        int cursor = cursors.GetValueOrDefault(plan.WheelSize);
        for (int i = cursor; i < pool.Count; i++)
        {
            string wheel = pool[i];
            if (used.Contains(wheel))
            {
                if (i == cursor) cursor++;
                continue;
            }
            // Wheels too rare for this level stay in the pool for harder levels.
            if (anchorZipf[wheel] < plan.MinZipf) continue;
            var candidates = Candidates(wheel, plan);
            if (candidates == null) continue;
            var answers = ChooseAnswers(candidates, plan);
            if (answers.Sum(a => a.Word.Length) < plan.MinCells) continue;
            used.Add(wheel);
            if (i == cursor) cursor++;
            cursors[plan.WheelSize] = cursor;
            var entry = new PuzzleEntry(key, WheelLetters(wheel, candidates), answers);
            Remember(entry);
            return entry;
        }
        cursors[plan.WheelSize] = cursor;
        throw new BuildException($"puzzle {key}: no unused wheel of {plan.WheelSize} letters gives {plan.MinAnswers} answers ({plan.Band})");
    }

    void Remember(PuzzleEntry entry)
    {
        recent.Enqueue(entry.Answers);
        foreach (var a in entry.Answers) recentCount[a.Word] = recentCount.GetValueOrDefault(a.Word) + 1;
        if (recent.Count <= FamilyRules.RepeatWindow) return;
        foreach (var a in recent.Dequeue())
            if (--recentCount[a.Word] == 0) recentCount.Remove(a.Word);
    }

    readonly Dictionary<(string, int), List<string>> candidateCache = [];

    List<string>? Candidates(string wheel, LevelPlan plan)
    {
        // Wheels passed over stay in the pool and are looked at again by later levels, so their words are kept.
        var cacheKey = (wheel, plan.MinWordLength);
        if (!candidateCache.TryGetValue(cacheKey, out var all))
            candidateCache[cacheKey] = all = index.Formable(wheel).Where(w => w.Length >= plan.MinWordLength).ToList();
        var list = all.Where(w => words.Targets[w] >= plan.MinZipf && recentCount.GetValueOrDefault(w) < FamilyRules.RepeatLimit).ToList();
        if (list.Count < plan.MinAnswers) return null;
        // Every wheel spells at least one word with all its letters.
        return list.Any(w => w.Length == wheel.Length) ? list : null;
    }

    List<AnswerEntry> ChooseAnswers(List<string> candidates, LevelPlan plan)
    {
        int longest = candidates.Max(w => w.Length);
        // The word with all the letters is always an answer: the most common of them.
        string anchor = candidates.Where(w => w.Length == longest)
            .OrderByDescending(w => words.Targets[w]).ThenBy(w => w, StringComparer.Ordinal).First();
        // The commonest words first; harder levels stray further from them, and like longer words more.
        var rest = candidates.Where(w => w != anchor)
            .Select(w => (Word: w, Score: words.Targets[w] + plan.Spread * 2 * rng.NextDouble() + plan.LengthPreference * (w.Length - 3)))
            .OrderByDescending(x => x.Score).ThenBy(x => x.Word, StringComparer.Ordinal)
            .Take(Math.Max(0, plan.TargetAnswers - 1))
            .Select(x => x.Word);
        var chosen = rest.Prepend(anchor).OrderBy(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).ToList();
        var coinRows = new HashSet<int>();
        int coins = Math.Min(plan.Coins, chosen.Count - 1);
        while (coinRows.Count < coins) coinRows.Add(rng.Next(chosen.Count));
        return chosen.Select((w, i) => new AnswerEntry(w, coinRows.Contains(i) ? 1 : 0)).ToList();
    }

    /// <summary>The wheel's letters in a shuffled order that spells no answer and shows no blocked word round the wheel.</summary>
    string WheelLetters(string wheel, List<string> candidates)
    {
        var chars = wheel.ToCharArray();
        for (int attempt = 0; attempt < 200; attempt++)
        {
            rng.Shuffle(chars);
            string s = new(chars);
            if (!candidates.Contains(s) && words.Block.FindInWheel(s) == null) return s;
        }
        throw new BuildException($"no order of the letters \"{wheel}\" keeps a blocked word off the wheel");
    }
}
