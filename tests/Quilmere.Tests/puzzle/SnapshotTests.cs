/*
 * Checks the word set's parsing and the snapshot files that keep a puzzle in progress. The
 * snapshot tests create a PuzzleWorld for its data folder and manager, save a record or write a
 * file by hand, then read it back through TryGetSnapshotLevelId and TryResumeSnapshot. The two
 * differ: the first reads just the id, the second also needs a matching id and usable answers. One
 * test pins the exact stored text, so changing a member's name or order in the record makes it
 * fail.
 */
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;
using Xunit;
using static Quilmere.Tests.Puzzle.PuzzleWorld;

namespace Quilmere.Tests.Puzzle;

public class SnapshotTests
{
    /// <summary>
    /// Lines may end in \n, \r\n or a lone \r, and empty lines are dropped. Leading spaces and
    /// letter case are kept, so " cat" is stored with its space.
    /// </summary>
    [Theory]
    [InlineData("cat\ndog\r\nowl\rbee", "cat,dog,owl,bee")]
    [InlineData("cat\r\n\r\ndog\n", "cat,dog")]
    [InlineData(" cat\nDog", " cat,Dog")]
    public void Word_set_takes_each_line_whole_and_matches_exactly(string text, string words)
    {
        var set = new WordSet(text);
        var expected = words.Split(',');
        Assert.All(expected, wd => Assert.True(set.HasWord(wd), wd));
        // The count shows that blank lines did not become entries.
        Assert.Equal(expected.Length, set.Count);
        Assert.False(set.HasWord("CAT"));
        Assert.False(set.HasWord("cat\r"));
        Assert.False(set.HasWord("dog "));
    }

    /// <summary>
    /// Builds a record in which the steps, extra words, combo and token are all in use, so the
    /// stored text covers more than default values.
    /// </summary>
    private static PuzzleData Played()
    {
        var data = new PuzzleData(12, Entry("owcnse", "cow:0", "own:2", "sew:0", "new:1"));
        var model = new PuzzleModel();
        model.Init(data);
        model.UseHint(HintType.Hint2, 2, 1);
        model.SpellAnswer(data.Answers[1]);
        // The quote inside the word makes the writer escape it, both as a key in extraFounds and
        // as a value in the list of found words. It is added twice to give a count of 2.
        model.AddExtraWord("wen\"s");
        model.AddExtraWord("ewe");
        model.AddExtraWord("wen\"s");
        data.Combo = 4;
        // The token's cell is drawn at random, so the expected text below takes its position from
        // the record instead of fixing it.
        model.InitElement();
        return data;
    }

    [Fact]
    public void A_snapshot_is_the_scrambled_record_in_member_order_and_reads_back_the_same()
    {
        using var w = new PuzzleWorld();
        var data = Played();
        var e = data.GetElementData();
        w.Manager.SaveSnapshot(PuzzleType.LevelPuzzle, data);

        string path = w.Manager.GetSnapshotFileName(PuzzleType.LevelPuzzle);
        Assert.Equal(w.Host.DataDir + "/puzzle.snapshot", path);
        var bytes = File.ReadAllBytes(path);
        // The file starts with a plain UTF-8 byte order mark. Only what follows is scrambled, so
        // the three bytes are skipped before unscrambling.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        string text = EncryptorDecryptor.EncryptDecrypt(Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3), ProjectConfig.SCRAMBLE_KEY);
        // Members are compared in order and by exact name; the stored key is "foundsWords", unlike
        // the property FoundWords.
        string expected =
            "{\"id\":12,\"letters\":\"owcnse\"," +
            "\"answers\":[{\"word\":\"cow\",\"coin\":0,\"answerIndex\":0},{\"word\":\"own\",\"coin\":2,\"answerIndex\":1}," +
            "{\"word\":\"sew\",\"coin\":0,\"answerIndex\":2},{\"word\":\"new\",\"coin\":1,\"answerIndex\":3}]," +
            "\"hintSteps\":[{\"answerIndex\":2,\"letterIndex\":1}],\"spellSteps\":[{\"answerIndex\":1}]," +
            "\"extraFounds\":{\"wen\\\"s\":2,\"ewe\":1},\"hint1\":0,\"hint2\":1,\"hint3\":0,\"combo\":4," +
            "\"foundsWords\":[\"own\",\"wen\\\"s\",\"ewe\"]," +
            $"\"elementData\":{{\"hasElement\":true,\"answerIndex\":{e.AnswerIndex},\"letterIndex\":{e.LetterIndex},\"count\":0,\"state\":1}}," +
            // The pay note of the last move: what it paid and the save version that holds it.
            "\"lastPay\":0,\"lastPayVersion\":0}";
        Assert.Equal(expected, text);

        var back = w.Manager.TryResumeSnapshot(PuzzleType.LevelPuzzle, 12)!;
        Assert.Equal(expected, back.ToJSON().ToString());
        Assert.Equal(2, back.ExtraFounds["wen\"s"]);
        Assert.Equal(12, w.Manager.TryGetSnapshotLevelId(PuzzleType.LevelPuzzle));
        // A snapshot is resumed only for the id it was saved under; asking for 13 gives null and
        // leaves the file in place.
        Assert.Null(w.Manager.TryResumeSnapshot(PuzzleType.LevelPuzzle, 13));
        Assert.True(File.Exists(path), "reading leaves the file");
        Assert.Null(w.Manager.TryResumeSnapshot(PuzzleType.DailyChallenge, 12));
        Assert.Equal(-1, w.Manager.TryGetSnapshotLevelId(PuzzleType.DailyChallenge));

        w.Manager.ClearSnapshot(PuzzleType.LevelPuzzle);
        Assert.False(File.Exists(path));
        // Clearing again when the file is already gone must not throw.
        w.Manager.ClearSnapshot(PuzzleType.LevelPuzzle);
        Assert.Equal(-1, w.Manager.TryGetSnapshotLevelId(PuzzleType.LevelPuzzle));
    }

    [Fact]
    public void Each_type_has_its_own_snapshot_file()
    {
        using var w = new PuzzleWorld();
        Assert.Equal(w.Host.DataDir + "/daily.snapshot", w.Manager.GetSnapshotFileName(PuzzleType.DailyChallenge));
        // A type outside the enum gets a file name of its own instead of failing.
        Assert.Equal(w.Host.DataDir + "/tmp.snapshot", w.Manager.GetSnapshotFileName((PuzzleType)9));
        w.Manager.SaveSnapshot(PuzzleType.DailyChallenge, new PuzzleData(20250105, Entry("nus", "sun:0")));
        w.Manager.SaveSnapshot(PuzzleType.LevelPuzzle, new PuzzleData(7, Entry("tac", "cat:0")));
        // Read only after both saves, so a shared file would show up as a wrong id here.
        Assert.Equal(20250105, w.Manager.TryGetSnapshotLevelId(PuzzleType.DailyChallenge));
        Assert.Equal(7, w.Manager.TryGetSnapshotLevelId(PuzzleType.LevelPuzzle));
        Assert.Equal("sun", w.Manager.TryResumeSnapshot(PuzzleType.DailyChallenge, 20250105)!.Answers[0].Word);
    }

    /// <summary>
    /// Writes hand-made JSON in scrambled form, for records the model itself would not produce.
    /// </summary>
    private static void WriteScrambled(string path, string json) =>
        FileUtilEx.WriteJSON(path, JSONNode.Parse(json), true);

    [Fact]
    public void A_snapshot_without_id_is_puzzle_one_and_one_without_answers_matches_nothing()
    {
        using var w = new PuzzleWorld();
        string path = w.Manager.GetSnapshotFileName(PuzzleType.LevelPuzzle);
        WriteScrambled(path, "{\"letters\":\"tac\",\"answers\":[{\"word\":\"cat\",\"coin\":0,\"answerIndex\":0}],\"hint1\":2}");
        // The two readers treat a missing id differently: the lookup reports -1, while resuming
        // takes the record as puzzle 1.
        Assert.Equal(-1, w.Manager.TryGetSnapshotLevelId(PuzzleType.LevelPuzzle));
        var one = w.Manager.TryResumeSnapshot(PuzzleType.LevelPuzzle, 1)!;
        Assert.Equal((1, 2, "cat"), (one.Id, one.Hint1, one.Answers[0].Word));

        WriteScrambled(path, "{\"id\":5,\"letters\":\"tac\",\"hint1\":2}");
        Assert.Null(w.Manager.TryResumeSnapshot(PuzzleType.LevelPuzzle, 5));
        // An empty answer list is refused just like a missing one, yet the id lookup below still
        // returns 5 because it does not look at the answers.
        WriteScrambled(path, "{\"id\":5,\"answers\":[]}");
        Assert.Null(w.Manager.TryResumeSnapshot(PuzzleType.LevelPuzzle, 5));
        Assert.Equal(5, w.Manager.TryGetSnapshotLevelId(PuzzleType.LevelPuzzle));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unreadable_snapshot_matches_nothing_and_is_kept_aside_when_resuming(bool keepDamaged)
    {
        using var w = new PuzzleWorld();
        string path = w.Manager.GetSnapshotFileName(PuzzleType.DailyChallenge);
        // Two kinds of damage: raw bytes written without the scrambling helper, and well-formed
        // JSON whose hint1 is larger than an int can hold (2,147,483,647).
        foreach (var content in new[] { "garbage", "{\"id\":20250105,\"hint1\":99999999999,\"answers\":[{\"word\":\"sun\"}]}" })
        {
            // Removes the copy kept by the previous round, so that the count below is for this
            // round alone.
            foreach (var old in Directory.GetFiles(w.Host.DataDir, "daily.snapshot.damaged-*")) File.Delete(old);
            if (content == "garbage") File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, 0xC3, 0x28, 0x41]);
            else WriteScrambled(path, content);
            // Makes sure the error found below was logged by this resume.
            w.Logs.Clear();

            Assert.Null(w.Manager.TryResumeSnapshot(PuzzleType.DailyChallenge, 20250105, keepDamaged));
            Assert.Contains(w.Logs.Lines, l => l.Kind == LogKind.Error);
            // With keepDamaged set, one copy is put aside under a "damaged-" name; without it,
            // none. The snapshot itself stays in both cases.
            Assert.Equal(keepDamaged ? 1 : 0, Directory.GetFiles(w.Host.DataDir, "daily.snapshot.damaged-*").Length);
            Assert.True(File.Exists(path));
        }
        // Members of the wrong type or out of range do not throw from the constructor; the record
        // reports id -1 even though the JSON says 3.
        Assert.Equal(-1, new PuzzleData(JSONNode.Parse("{\"id\":3,\"answers\":{\"word\":1},\"combo\":\"x\",\"hint2\":1e40}")).Id);
    }
}
