/*
 * Checks GameSettings, which keeps the player's switches in Preferences and announces changes on
 * the event bus, and ProjectConfig with its constants, settings file and language map. Settings
 * tests prepare the store first, then build an instance with Fresh, because values are read in
 * Init and written by the setters. Config tests load small JSON files from a folder of their own
 * and reset the static settings afterwards.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

public class GameSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        Platform.ResetForTests();
        _host.Dispose();
    }

    /// <summary>Settings that read the store again: the first use, or a newer instance that takes over.</summary>
    private static GameSettings Fresh()
    {
        // Each call adds another component, and the newest one becomes Instance. Its values come
        // from the store in Init and not from an older instance, which lets a test imitate a
        // restart.
        var s = new SceneObject(nameof(GameSettings)).AddComponent<GameSettings>();
        s.Init();
        Assert.Same(s, GameSettings.Instance);
        return s;
    }

    /// <summary>
    /// Puts the four observable switches into one list, so a test can compare both which events
    /// came and in what order.
    /// </summary>
    private static List<(string, bool)> Record()
    {
        var heard = new List<(string, bool)>();
        var bus = Singleton<common.events.EventManager>.Instance!;
        bus.Listen<PropertyEvents.SoundEnabled>(e => heard.Add((GameSettings.Property.SoundEnabled, e.enabled)));
        bus.Listen<PropertyEvents.MusicEnabled>(e => heard.Add((GameSettings.Property.MusicEnabled, e.enabled)));
        bus.Listen<PropertyEvents.NotificationEnabled>(e => heard.Add((GameSettings.Property.NotificationEnabled, e.enabled)));
        bus.Listen<PropertyEvents.RemindRewaredAdEnabled>(e => heard.Add((GameSettings.Property.RemindRewaredAdEnabled, e.enabled)));
        return heard;
    }

    [Fact]
    public void FreshInstallRunsOnTheDefaults()
    {
        var s = GameSettings.Instance!;
        // Until Init has run the values are not the defaults: sound reads false and voice true,
        // and Init turns both round.
        Assert.False(s.SoundEnabled); // before Init
        Assert.True(s.IsMaleVoice);
        Assert.True(s.VoiceEnabled);

        s.Init();
        Assert.Equal((true, true, true, true, true, false),
            (s.SoundEnabled, s.MusicEnabled, s.NotificationEnabled, s.RemindRewardedAdEnabled, s.IsMaleVoice, s.VoiceEnabled));
        // Nothing is written before a setter runs.
        Assert.False(Preferences.HasKey(GameSettings.SoundKey));
        Assert.False(Preferences.HasKey(GameSettings.VoiceKey));
        Assert.Equal(nameof(GameSettings), s.SceneObject.Name);
    }

    [Fact]
    public void AStoredFiveReadsAsOnAndIsRewrittenAsOne()
    {
        // Any number other than 0 reads as on; 5 stands for a value that no setter would write.
        Preferences.SetInt(GameSettings.SoundKey, 5);
        Preferences.SetInt(GameSettings.MusicKey, 0);
        var s = Fresh();
        Assert.True(s.SoundEnabled);
        Assert.False(s.MusicEnabled);
        // Init only reads, so the odd value is still in the store.
        Assert.Equal(5, Preferences.GetInt(GameSettings.SoundKey));
        // The switch is already on, but the setter writes all the same and so turns the 5 into 1.
        s.SoundEnabled = true;
        Assert.Equal(1, Preferences.GetInt(GameSettings.SoundKey));
        s.MusicEnabled = true;
        s.VoiceEnabled = true;
        // A second instance has to find all three switches in the store.
        var again = Fresh();
        Assert.Equal((true, true, true), (again.SoundEnabled, again.MusicEnabled, again.VoiceEnabled));
    }

    [Fact]
    public void ObservableSwitchesNotifyAndVoiceSwitchesDoNot()
    {
        var s = Fresh();
        var heard = Record();
        // Listening is answered at once with the current values, so the list already has entries
        // before the first change.
        heard.Clear();
        s.SoundEnabled = false;
        s.MusicEnabled = false;
        s.NotificationEnabled = false;
        s.RemindRewardedAdEnabled = false;
        // The two voice switches are stored, as checked at the end, but add nothing to the list.
        s.VoiceEnabled = true;
        s.IsMaleVoice = false;
        Assert.Equal(new[]
        {
            (GameSettings.Property.SoundEnabled, false), (GameSettings.Property.MusicEnabled, false),
            (GameSettings.Property.NotificationEnabled, false), (GameSettings.Property.RemindRewaredAdEnabled, false),
        }, heard);
        Assert.Equal(1, Preferences.GetInt(GameSettings.VoiceKey));
        Assert.Equal(0, Preferences.GetInt(GameSettings.MaleVoiceKey));
    }

    [Fact]
    public void ALateListenerIsAnsweredAtOnceWithTheCurrentValue()
    {
        var s = Fresh();
        s.SoundEnabled = false;
        var heard = new List<bool>();
        Singleton<common.events.EventManager>.Instance!.Listen<PropertyEvents.SoundEnabled>(e => heard.Add(e.enabled));
        // Nothing changed after Listen, so this single entry is the immediate answer to the late
        // listener.
        Assert.Equal(new[] { false }, heard);
        s.SoundEnabled = true;
        Assert.Equal(new[] { false, true }, heard);
    }

    [Fact]
    public void TheNotificationPermissionIsGrantedByTheBridge()
    {
        // The bridge is set up before Fresh so that it is there when Init runs. The switch then
        // reads true without a key being written to the store.
        Platform.PluginFactory = () => new DesktopNativePlugin(_host.DataDir);
        new SceneObject("platform").AddComponent<Platform>();
        var s = Fresh();
        Assert.True(s.NotificationEnabled);
        Assert.False(Preferences.HasKey(GameSettings.NotificationKey));
        // Negative numbers count as on too; only 0 is off.
        Assert.Equal((1, true, false), (GameSettings.Bool2Int(true), GameSettings.Int2Bool(-3), GameSettings.Int2Bool(0)));
    }
}

public class ProjectConfigTests : IDisposable
{
    /// <summary>
    /// A GUID in the name gives each test its own folder, so tests running at the same time cannot
    /// meet in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-cfg-" + Guid.NewGuid().ToString("N"));

    public ProjectConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Loaded settings are static and would otherwise carry over into later tests.
        ProjectConfig.ResetSettings();
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void FixedConstants()
    {
        Assert.Equal("1.0.20", ProjectConfig.APP_VERSION);
        Assert.Equal((20, 20, 20), (ProjectConfig.VERSION_CODE, ProjectConfig.BUNDLE_VERSION_CODE_ANDROID, ProjectConfig.BUNDLE_VERSION_CODE_IOS));
        Assert.Equal(BuildMode.Release, ProjectConfig.BUILD_MODE);
        // The A/B arrays run side by side with seven entries each, so changing the number of
        // groups means changing all of them.
        Assert.Equal(new[] { 10, 0, 0, 0, 0, 0, 10 }, ProjectConfig.AB_TEST_GROUP_DIVISION);
        Assert.Equal(Enumerable.Repeat(200, 7), ProjectConfig.AB_TEST_INIT_COIN);
        Assert.Equal(Enumerable.Repeat(1, 7), ProjectConfig.AB_TEST_INIT_STAR);
        Assert.Equal(Enumerable.Repeat(0, 7), ProjectConfig.AB_TEST_INIT_DIAMOND);
        Assert.Equal("Player", ProjectConfig.DEFAULT_NICKNAME);
        Assert.Equal(30, ProjectConfig.ADS_CONFIG_LIMIT_LEVEL);
        Assert.Equal(("table.dat", "tableVersion.txt", "tables.bundle"), (ProjectConfig.TableCacheName, ProjectConfig.TableVersionFileName, ProjectConfig.TABLES_BUNDLE));
        Assert.Equal(new[] { "fonts", "room", "role", "booster", "plot_anim", "audio" }, new[]
        {
            ProjectConfig.FontsBundleType, ProjectConfig.RoomBundleType, ProjectConfig.PlotRoleBunleType,
            ProjectConfig.PlotBoosterBundleType, ProjectConfig.PlotAnimBundleType, ProjectConfig.AudioBundleType,
        });
        Assert.Equal("", ProjectConfig.SHARE_URL);
        Assert.Equal("EN", ProjectConfig.GetDefaultLang());
    }

    [Fact]
    public void ShippedSettingsFileGivesKeysAndIds()
    {
        Assert.True(File.Exists(Paths.SettingsFile));
        // Drops whatever an earlier load left, so that the values below come from the shipped
        // file.
        ProjectConfig.ResetSettings();
        Assert.Equal(90, ProjectConfig.SCRAMBLE_KEY);
        Assert.Equal("Qm7r2Lw9Xc4Tp8Vb", ProjectConfig.ENVELOPE_KEY);
        Assert.Equal("quilmere-ga-game", ProjectConfig.GAME_ID);
        Assert.Equal("quilmere-ga-client", ProjectConfig.CLIENT_ID);
    }

    [Fact]
    public void EndpointsAreBuiltFromTheConfiguredRoot()
    {
        string path = Path.Combine(_dir, "s.json");
        // The root has no trailing slash, as the addresses below add "/v1/quilmere/" themselves.
        // 300 is above 255, the most one byte can hold.
        File.WriteAllText(path, "{\"gameServerRoot\":\"http://127.0.0.1:6123\",\"gaGameId\":\"g-1\",\"scrambleKey\":300,\"envelopeKey\":\"k-never-logged\"}");
        // Has to exist before LoadSettings, or the error logged during loading would be missed.
        using var logs = new CaptureLogSink();
        ProjectConfig.LoadSettings(path);
        Assert.Equal("http://127.0.0.1:6123/v1/quilmere/", ProjectConfig.BASE_SERVER_URL);
        Assert.Equal("http://127.0.0.1:6123/v1/quilmere/user/login", ProjectConfig.LOGIN_URL);
        Assert.Equal("http://127.0.0.1:6123/v1/quilmere/user/bind", ProjectConfig.BIND_URL);
        Assert.Equal("http://127.0.0.1:6123/v1/quilmere/data/update", ProjectConfig.UPDATE_GAME_DATA_URL);
        Assert.Equal("http://127.0.0.1:6123/v1/quilmere/system/getTime", ProjectConfig.GET_SERVER_TIME_URL);
        Assert.Equal("http://127.0.0.1:6123/v1/quilmere/config", ProjectConfig.GET_CONFIG);
        Assert.Equal("g-1", ProjectConfig.GAME_ID);
        Assert.Equal("k-never-logged", ProjectConfig.ENVELOPE_KEY);
        // A key outside one byte falls back, with an error that names no value.
        Assert.Equal(90, ProjectConfig.SCRAMBLE_KEY);
        Assert.True(logs.Contains("scrambleKey setting out of range"));
        Assert.False(logs.Contains("k-never-logged"));
        // Keys the file lacks take the built-in values.
        Assert.Equal("quilmere-ga-client", ProjectConfig.CLIENT_ID);
    }

    [Fact]
    public void ADamagedSettingsFileFallsBack()
    {
        string path = Path.Combine(_dir, "bad.json");
        // The closing brace is missing, so the whole file is rejected: the key falls back to 90
        // and the 9 that can be read is not used.
        File.WriteAllText(path, "{\"scrambleKey\": 9");
        using var logs = new CaptureLogSink();
        ProjectConfig.LoadSettings(path);
        Assert.Equal(90, ProjectConfig.SCRAMBLE_KEY);
        Assert.StartsWith("http", ProjectConfig.BASE_SERVER_URL);
        Assert.True(logs.Contains("settings file unreadable"));
    }

    [Fact]
    public void LanguageMapInItsOrder()
    {
        // The order is part of the check, not just the set of keys, and both "in" and "id" must be
        // present.
        Assert.Equal(new[] { "zhs", "zh", "en", "de", "fr", "it", "ja", "ko", "es", "ru", "th", "pt", "in", "id", "nl", "tr" }, PlatformUtils.LangMap.Keys);
        Assert.Equal(PlatformUtils.LangMap.ToList(), Platform.LangMap.ToList());
        Assert.Equal("DU", PlatformUtils.LangMap["nl"]);
        Assert.Equal("EN", PlatformUtils.DefaultLanguage);
        // No PlatformUtils component has been created, so there is no instance, yet the static map
        // and default work without one.
        Assert.Null(PlatformUtils.Instance);
    }
}
