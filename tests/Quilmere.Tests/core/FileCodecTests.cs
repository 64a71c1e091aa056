/*
 * Checks how JSON records and text files are saved and read back: the scrambled format, the step
 * from temporary file to final file, and how damaged, missing and unwritable files are reported.
 * Each test works in its own temporary folder and reads messages from a captured log. Crashes are
 * staged through FileUtilEx.BeforeReplace, a static hook that gets the path of the temporary file
 * before it replaces the target. The hook outlives a test, so Dispose has to clear it.
 */
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;

namespace Quilmere.Tests.Core;

public class FileCodecTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-codec-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink _logs = new();

    public FileCodecTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        // A hook left in place would make saves in later tests throw.
        FileUtilEx.BeforeReplace = null;
        _logs.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    private string P(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The nickname holds what is easily lost on the way: quotes, a backslash, an accented letter
    /// and a surrogate pair.
    /// </summary>
    private static JSONNode Doc(string nickname = "Zoë \"the\" \\ 😀") =>
        new JSONObject { ["version"] = 3, ["nickname"] = nickname, ["list"] = new JSONArray { [0] = 1.5, [1] = false } };

    [Fact]
    public void ScrambledFileIsBomThenUtf8OfTheXoredText()
    {
        var doc = Doc();
        Assert.True(FileUtilEx.TryWriteJSON(P("userdata.dat"), doc, true));
        byte[] bytes = File.ReadAllBytes(P("userdata.dat"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        string scrambled = new UTF8Encoding(false, true).GetString(bytes, 3, bytes.Length - 3);
        string text = doc.ToString();
        Assert.Equal(text.Length, scrambled.Length);
        // The XOR works on UTF-16 characters before encoding, so the length in characters stays
        // the same: 'a' (97) becomes ';' (59).
        for (int i = 0; i < text.Length; i++) Assert.Equal(text[i] ^ 90, scrambled[i]);
        // Records already saved can only be read with the key that wrote them, so a changed key
        // must fail here.
        Assert.Equal(90, ProjectConfig.SCRAMBLE_KEY);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WriteThenReadWithTheSameFlagGivesTheSameTree(bool scramble)
    {
        var doc = Doc();
        Assert.Same(doc, FileUtilEx.WriteJSON(P("a.json"), doc, scramble));
        var back = FileUtilEx.ReadJSON(P("a.json"), scramble);
        Assert.NotNull(back);
        Assert.Equal(doc.ToString(), back!.ToString());
        Assert.Equal("Zoë \"the\" \\ 😀", back["nickname"]!.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MismatchedFlagsGiveAFailedRead(bool writeScrambled, bool readScrambled)
    {
        FileUtilEx.WriteJSON(P("m.dat"), Doc(), writeScrambled);
        Assert.Null(FileUtilEx.ReadJSON(P("m.dat"), readScrambled, out bool damaged));
        // The flag tells an unreadable file from a missing one; both give null.
        Assert.True(damaged);
        Assert.True(_logs.Contains("Failed to load file: " + P("m.dat")));
    }

    [Fact]
    public void ScramblingIsItsOwnInverseAndKeepsSurrogates()
    {
        string text = "abc 😀 𝄞 é";
        string once = EncryptorDecryptor.EncryptDecrypt(text, 90);
        Assert.NotEqual(text, once);
        for (int i = 0; i < text.Length; i++)
        {
            // The upper six bits of a character make it a high or low surrogate, and 90 changes
            // only the lowest seven. 0xD83D becomes 0xD867, still a high one, so the scrambled
            // text can be encoded as UTF-8.
            Assert.Equal(char.IsHighSurrogate(text[i]), char.IsHighSurrogate(once[i]));
            Assert.Equal(char.IsLowSurrogate(text[i]), char.IsLowSurrogate(once[i]));
        }
        Assert.Equal(text, EncryptorDecryptor.EncryptDecrypt(once, 90));
        Assert.Equal("", EncryptorDecryptor.EncryptDecrypt("", 90));
        // The byte version uses the low byte of the key, so 0x15A acts as 0x5A.
        Assert.Equal(new byte[] { 0x00 ^ 0x5A, 0xFF ^ 0x5A }, EncryptorDecryptor.EncryptDecryptBytes(new byte[] { 0x00, 0xFF }, 0x15A));
        var data = new byte[] { 1, 2, 3, 250 };
        Assert.Equal(data, EncryptorDecryptor.EncryptDecryptBytes(EncryptorDecryptor.EncryptDecryptBytes(data, 90), 90));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesThePreviousFileWhole()
    {
        string path = P("userdata.dat");
        Assert.True(FileUtilEx.TryWriteJSON(path, Doc("first"), true));
        byte[] before = File.ReadAllBytes(path);

        // At this point the new content is complete in the temporary file and the target is
        // untouched, so throwing here stands for a crash between the two steps.
        FileUtilEx.BeforeReplace = tmp =>
        {
            Assert.True(File.Exists(tmp));
            Assert.Equal(Path.GetDirectoryName(path), Path.GetDirectoryName(tmp)); // same folder, so the rename is atomic
            throw new IOException("power cut");
        };
        Assert.False(FileUtilEx.TryWriteJSON(path, Doc("second"), true));
        var third = Doc("third");
        // WriteJSON returns the node it was given even when the save fails; a caller that must
        // know the outcome uses TryWriteJSON.
        Assert.Same(third, FileUtilEx.WriteJSON(path, third, true));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("first", FileUtilEx.ReadJSON(path, true)!["nickname"]!.Text);
        // Both failed saves removed their temporary files.
        Assert.Equal(new[] { "userdata.dat" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.True(_logs.Contains("Failed to save file: " + path + ", error: power cut"));
    }

    [Fact]
    public void AKilledWriterLeavesThePreviousFileWhole()
    {
        // A writer that dies after writing half of its temporary file: the target is never opened.
        string path = P("account.dat");
        FileUtilEx.WriteJSON(path, Doc("kept"), true);
        byte[] before = File.ReadAllBytes(path);
        FileUtilEx.BeforeReplace = tmp =>
        {
            var full = File.ReadAllBytes(tmp);
            File.WriteAllBytes(tmp, full[..(full.Length / 2)]);
            // Not an IOException, yet the save still reports false and does not let it through.
            throw new OperationCanceledException("process killed");
        };
        Assert.False(FileUtilEx.TryWriteJSON(path, Doc(new string('x', 10_000)), true));
        Assert.Equal(before, File.ReadAllBytes(path));

        // A temporary file left by a writer that was killed outright goes with the next good save.
        string leftover = Path.Combine(_dir, ".account.dat.deadbeef.tmp");
        File.WriteAllText(leftover, "half");
        // With the hook still set, the next save would fail and the leftover would stay.
        FileUtilEx.BeforeReplace = null;
        Assert.True(FileUtilEx.TryWriteJSON(path, Doc("next"), true));
        Assert.False(File.Exists(leftover));
        Assert.Equal("next", FileUtilEx.ReadJSON(path, true)!["nickname"]!.Text);
    }

    [Fact]
    public void WritingNeedsTheFolderAndReportsFailures()
    {
        string path = Path.Combine(_dir, "no-such-folder", "x.dat");
        Assert.False(FileUtilEx.TryWriteJSON(path, Doc(), true));
        // A JSON save does not create a missing folder, unlike WriteString, which makes the folder
        // "7" in the encoding test below.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
        Assert.True(_logs.Contains("Failed to save file: " + path));
        // A null document is refused before any file appears.
        Assert.False(FileUtilEx.TryWriteJSON(P("y.dat"), null, true));
        Assert.False(File.Exists(P("y.dat")));
    }

    [Fact]
    public void MissingFilesAreNothingAndNotErrors()
    {
        Assert.Null(FileUtilEx.ReadJSON(P("none.dat"), true, out bool damaged));
        // A missing file is an ordinary case, such as a first start, so it is not called damaged
        // and logs no error.
        Assert.False(damaged);
        Assert.Null(FileUtilEx.ReadString(P("none.txt"), ENCODE_TYPE.UTF8));
        // Deleting a file that is not there does nothing.
        FileUtilEx.DelFile(P("none.dat"));
        Assert.False(FileUtilEx.CheckFileExits(P("none.dat")));
        Assert.DoesNotContain(_logs.Lines, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void ADamagedFileCanBeKeptAside()
    {
        // The byte-order mark is correct, so the cut-off JSON is the one thing wrong with the
        // file.
        File.WriteAllText(P("userdata.dat"), "\uFEFF{\"half\":");
        Assert.Null(FileUtilEx.ReadJSON(P("userdata.dat"), false, out bool damaged));
        Assert.True(damaged);
        string? copy = FileUtilEx.KeepDamagedCopy(P("userdata.dat"));
        Assert.NotNull(copy);
        // The copy is made beside the original, which stays in place with the same bytes.
        Assert.Equal(File.ReadAllBytes(P("userdata.dat")), File.ReadAllBytes(copy!));
    }

    [Fact]
    public void BytesThatAreNoUtf8MarkTheFileDamaged()
    {
        // 0xC3 opens a two-byte character and needs a byte from 0x80 to 0xBF next; 0x28 is not
        // one, so decoding fails.
        File.WriteAllBytes(P("bad.dat"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', 0xC3, 0x28, (byte)'}' });
        Assert.Null(FileUtilEx.ReadJSON(P("bad.dat"), false, out bool damaged));
        Assert.True(damaged);
    }

    [Fact]
    public void TextFilesInTheirEncodings()
    {
        string nested = Path.Combine(_dir, "7", "tableVersion.txt");
        FileUtilEx.WriteString(nested, "42", ENCODE_TYPE.UTF8);
        // UTF8 writes no byte-order mark, while UTF8BOM puts three bytes in front.
        Assert.Equal(new byte[] { (byte)'4', (byte)'2' }, File.ReadAllBytes(nested));
        FileUtilEx.WriteString(nested, "é", ENCODE_TYPE.UTF8BOM);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 }, File.ReadAllBytes(nested));
        // Reading as UTF8 drops a mark that is present, so the text comes back the same with
        // either setting.
        Assert.Equal("é", FileUtilEx.ReadString(nested, ENCODE_TYPE.UTF8));
        Assert.Equal("é", FileUtilEx.ReadString(nested, ENCODE_TYPE.UTF8BOM));
        FileUtilEx.WriteString(nested, "plain", ENCODE_TYPE.DEFAULT);
        Assert.Equal("plain", FileUtilEx.ReadString(nested, ENCODE_TYPE.DEFAULT));
        // Three writes to one path leave one file and no temporary ones.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(nested)!));
        FileUtilEx.DelFile(nested);
        Assert.False(File.Exists(nested));
    }
}
