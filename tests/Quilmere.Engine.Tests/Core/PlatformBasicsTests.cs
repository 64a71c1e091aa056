/*
 * Checks the engine's static services (preferences, credentials, path joining, device clock,
 * random numbers, log and input) through a headless host. Each test calls the static API directly
 * and then looks at what it returned, at the files under the host's data directory, or at the
 * lines the host's log collected. The preference and credential tests also write damaged files
 * behind the service's back, so there the order of writing, unloading and reading matters. Input
 * is scripted on the host's backend and becomes visible only as the host is stepped.
 */
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Core;

public sealed class PlatformBasicsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// host and Dispose ends it before the next test of this class begins.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Preferences_survive_a_reload_and_a_damaged_file_is_kept_aside()
    {
        Preferences.SetInt("a", 5);
        Preferences.SetFloat("b", 0.25f);
        Preferences.SetString("c", "héllo \"q\"");
        // Unloading between the writes and the reads makes the values come back from the stored
        // file instead of from memory.
        Preferences.Unload();
        Assert.Equal(5, Preferences.GetInt("a"));
        Assert.Equal(0.25f, Preferences.GetFloat("b"));
        Assert.Equal("héllo \"q\"", Preferences.GetString("c"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));

        // The loaded values have to go first; otherwise the next read could be answered from
        // memory and the damaged text would never be parsed.
        Preferences.Unload();
        File.WriteAllText(Path.Combine(_host.DataDir, "prefs.json"), "{not json");
        Assert.Equal(0, Preferences.GetInt("b"));
        Assert.Single(Directory.GetFiles(_host.DataDir, "prefs.json.bad-*"));
        Assert.True(_host.Logs.Contains("preferences file damaged"));

        // A well-formed store padded past any sane size is damaged too, and set aside without being read.
        foreach (var bad in Directory.GetFiles(_host.DataDir, "prefs.json.bad-*")) File.Delete(bad);
        // The copy set aside by the first half was deleted just above, so the later Assert.Single
        // counts only the one made by the oversized file.
        Preferences.Unload();
        using (var f = new FileStream(Path.Combine(_host.DataDir, "prefs.json"), FileMode.Create))
        {
            f.Write("{\"b\": 3}"u8);
            var spaces = new byte[1 << 20];
            Array.Fill(spaces, (byte)' ');
            // Writes whole 1 MiB blocks until at least MaxFileBytes spaces are out. With the 8
            // bytes of JSON in front, the file is over the limit whatever the limit's remainder by
            // block size.
            for (long left = Preferences.MaxFileBytes; left > 0; left -= spaces.Length) f.Write(spaces);
        }
        // The JSON holds b = 3 and trailing spaces are legal, so 0 shows that the size alone made
        // the store count as damaged.
        Assert.Equal(0, Preferences.GetInt("b"));
        Assert.Single(Directory.GetFiles(_host.DataDir, "prefs.json.bad-*"));
        Assert.True(_host.Logs.Contains($"preferences file damaged (larger than {Preferences.MaxFileBytes} bytes)"));
    }

    [Fact]
    public void Credential_store_keeps_the_secret_owner_only_and_out_of_the_log()
    {
        Assert.True(CredentialStore.Set("token", "s3cret-token"));
        Assert.Equal("s3cret-token", CredentialStore.Get("token"));
        // Unix permission bits do not exist on Windows and reading them there throws, so the rest
        // of the test runs on other systems only.
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(Path.Combine(_host.DataDir, "credentials"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        Assert.True(CredentialStore.Delete("token"));
        Assert.Null(CredentialStore.Get("token"));
        Assert.DoesNotContain("s3cret", _host.Logs.AllText);

        // A well-formed store padded past any sane size is damaged: not read (it is read on every access).
        using (var f = new FileStream(Path.Combine(_host.DataDir, "credentials"), FileMode.Create))
        {
            f.Write("{\"token\":\"padded\"}"u8);
            // The padding alone is as long as the limit; the JSON before it pushes the file over.
            var pad = new byte[CredentialStore.MaxFileBytes];
            Array.Fill(pad, (byte)' ');
            f.Write(pad);
        }
        // Null rather than "padded" shows the entry was not taken from the oversized file.
        Assert.Null(CredentialStore.Get("token"));
        Assert.True(_host.Logs.Contains("credential store unreadable: InvalidDataException"));
    }

    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Safe_combine_refuses_names_that_leave_their_folder(string name, bool allowed)
    {
        // Null is the refusal. "a/../../x" steps into a, back to the folder and then above it, so
        // it is refused although it starts with a harmless name; an empty name is refused as well.
        Assert.Equal(allowed, Paths.SafeCombine(_host.DataDir, name) != null);
    }

    [Fact]
    public void Device_clock_can_be_set_and_advanced_with_a_time_zone()
    {
        DeviceClock.Set(new DateTime(2024, 3, 7, 23, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(5.5));
        // 23:30 UTC plus 5:30 is 05:00 on the next day. DateTime equality compares ticks and
        // ignores Kind, so the expected value needs none.
        Assert.Equal(new DateTime(2024, 3, 8, 5, 0, 0), DeviceClock.LocalNow);
        DeviceClock.Advance(TimeSpan.FromHours(1));
        // One hour after 23:30 UTC is 00:30 on 8 March; the offset stays as set.
        Assert.Equal(new DateTime(2024, 3, 8, 0, 30, 0), DeviceClock.UtcNow);
        Assert.Equal(TimeSpan.FromHours(5.5), DeviceClock.TimeZoneOffset);
    }

    [Fact]
    public void Engine_random_ranges_and_seeding()
    {
        EngineRandom.Seed(7);
        var a = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 3)).ToArray();
        EngineRandom.Seed(7);
        var b = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 3)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of the integer overload is exclusive: Range(0, 3) gives 0, 1 or 2. The
        // check for a 2 below shows that the top value is reachable.
        Assert.All(a, v => Assert.InRange(v, 0, 2));
        Assert.Contains(2, a);
        // An empty range returns its bound instead of throwing.
        Assert.Equal(4, EngineRandom.Range(4, 4));
        Assert.All(Enumerable.Range(0, 200).Select(_ => EngineRandom.Range(1f, 2f)), v => Assert.InRange(v, 1f, 2f));
    }

    [Fact]
    public void Log_sinks_receive_lines_and_stack_traces_follow_the_switch()
    {
        var seen = new List<(string, string, LogKind)>();
        // Collects message, stack trace and kind. The event is static, so the finally block below
        // must remove the handler or it would go on collecting after the test.
        void Hook(string m, string s, LogKind k) => seen.Add((m, s, k));
        Log.MessageReceived += Hook;
        try
        {
            Log.SetStackTrace(LogKind.Info, false);
            Log.Info("plain");
            Log.SetStackTrace(LogKind.Warning, true);
            Log.Warning("warned");
            Log.SetStackTrace(LogKind.Warning, false);
        }
        finally { Log.MessageReceived -= Hook; }
        Assert.Equal("", seen.Single(s => s.Item1 == "plain").Item2);
        Assert.NotEqual("", seen.Single(s => s.Item1 == "warned").Item2);
        Assert.True(_host.Logs.Contains("warned"));
    }

    [Fact]
    public void Headless_backend_reports_scripted_touches_and_keys_one_change_per_frame()
    {
        var b = _host.Backend;
        // All four events are queued before the first step. The backend hands out one touch change
        // per frame, so a quick tap is still seen as Began, Moved and Ended in three successive
        // frames.
        b.TouchDown(new(10, 10));
        b.TouchMove(new(20, 10));
        b.TouchUp(new(30, 10));
        b.PressKey(Key.Escape);
        _host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.BackPressed);
        _host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        // The move from x = 10 to x = 20 gives a delta of 10; BackPressed held only in the frame
        // before.
        Assert.Equal(new System.Numerics.Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Assert.False(Input.BackPressed);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}
