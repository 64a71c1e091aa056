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

    public PuzzleGenerator(WordSources words, AnagramIndex index, ulong seed)
    {
        this.words = words;
        this.index = index;
        rng = new Rng(seed);
        // Wheels of up to seven letters come from answer words, so a word always uses the whole wheel;
        // eight-letter wheels come from longer accepted words, whose sub-words are the answers.
        foreach (var group in index.Keys.GroupBy(k => k.Length))
            pools[group.Key] = group.Order(StringComparer.Ordinal).ToList();
        pools[WordSources.MaxWheelLetters] = words.Accept.Where(w => w.Length == WordSources.MaxWheelLetters)
            .Select(LetterKey.Of).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        foreach (var pool in pools.Values) rng.Shuffle(pool);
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
            var candidates = Candidates(wheel, plan);
            if (candidates == null) continue;
            var answers = ChooseAnswers(candidates, plan);
            if (answers.Sum(a => a.Word.Length) < plan.MinCells) continue;
            used.Add(wheel);
            if (i == cursor) cursor++;
            cursors[plan.WheelSize] = cursor;
            return new PuzzleEntry(key, WheelLetters(wheel, candidates), answers);
        }
        cursors[plan.WheelSize] = cursor;
        throw new BuildException($"puzzle {key}: no unused wheel of {plan.WheelSize} letters gives {plan.MinAnswers} answers ({plan.Band})");
    }

    readonly Dictionary<(string, int, int), List<string>> candidateCache = [];

    List<string>? Candidates(string wheel, LevelPlan plan)
    {
        // Wheels passed over stay in the pool and are looked at again by later levels, so their words are kept.
        var cacheKey = (wheel, plan.MinWordLength, plan.MaxWordSize);
        if (!candidateCache.TryGetValue(cacheKey, out var list))
            candidateCache[cacheKey] = list = index.Formable(wheel)
                .Where(w => w.Length >= plan.MinWordLength && words.Targets[w] <= plan.MaxWordSize)
                .ToList();
        if (list.Count < plan.MinAnswers) return null;
        // A wheel of up to seven letters must spell one word with all its letters; an eight-letter one at least six.
        int longest = list.Max(w => w.Length);
        bool fits = plan.WheelSize <= WordSources.MaxAnswerLength ? longest == plan.WheelSize : longest >= WordSources.MaxAnswerLength - 1;
        if (!fits) return null;
        return list;
    }

    List<AnswerEntry> ChooseAnswers(List<string> candidates, LevelPlan plan)
    {
        int longest = candidates.Max(w => w.Length);
        // The longest word is always an answer: the most common of them, ties broken at random.
        string anchor = candidates.Where(w => w.Length == longest)
            .OrderBy(w => words.Targets[w]).ThenBy(_ => rng.NextULong()).First();
        var rest = candidates.Where(w => w != anchor)
            .Select(w => (Word: w, Score: SizeRank(words.Targets[w]) + rng.NextDouble() * 1.5 - plan.LengthPreference * (w.Length - 3)))
            .OrderBy(x => x.Score).ThenBy(x => x.Word, StringComparer.Ordinal)
            .Take(Math.Max(0, plan.TargetAnswers - 1))
            .Select(x => x.Word);
        var chosen = rest.Prepend(anchor).OrderBy(w => w.Length).ThenBy(w => w, StringComparer.Ordinal).ToList();
        var coinRows = new HashSet<int>();
        int coins = Math.Min(plan.Coins, chosen.Count - 1);
        while (coinRows.Count < coins) coinRows.Add(rng.Next(chosen.Count));
        return chosen.Select((w, i) => new AnswerEntry(w, coinRows.Contains(i) ? 1 : 0)).ToList();
    }

    static int SizeRank(int size) => size <= 10 ? 0 : size <= 20 ? 1 : 2;

    /// <summary>The wheel's letters in a shuffled order that spells neither one of its answers nor a blocked word.</summary>
    string WheelLetters(string wheel, List<string> candidates)
    {
        var chars = wheel.ToCharArray();
        for (int attempt = 0; attempt < 8; attempt++)
        {
            rng.Shuffle(chars);
            string s = new(chars);
            if (!candidates.Contains(s) && !words.Blocked.Contains(s)) return s;
        }
        return new string(chars);
    }
}
