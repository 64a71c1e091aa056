/*
 * Checks the life of the identity key file, then a whole headless game run that depends on it. The
 * first test works on the file alone: creation, reuse, repair of its access mode and replacement
 * when damaged. The second prepares a data folder with a Facebook account, runs the game to its
 * end and reads the log and key it left behind.
 */
using Quilmere.App;
using Quilmere.Engine;

namespace Quilmere.Tests.Core.Net;

/// <summary>The key the game shares with its built-in server for social identity proofs.</summary>
public sealed class IdentityKeyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder. Only the path is
    /// built here; the folder itself is created later.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-identity-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises a kind of IOException, so a test that failed before creating it
        // still ends with its own error.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static UnixFileMode? Mode(string path) => OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(path);

    [Fact]
    public void The_key_is_made_once_per_data_folder_owner_only_and_a_damaged_one_is_made_again()
    {
        string path = Path.Combine(_dir, "server", IdentityKeyFile.FileName);
        // The test does not create the folders first, so LoadOrCreate has to make them along with
        // the file.
        string key = IdentityKeyFile.LoadOrCreate(path)!;
        Assert.True(key.Length >= SocialIdentityProof.MinKeyLength);
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, Mode(path));
        Assert.Equal(key, IdentityKeyFile.LoadOrCreate(path));

        // Opened up by hand: closed again, same key.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(key, IdentityKeyFile.LoadOrCreate(path));
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, Mode(path));

        // The 4096 NUL characters are long enough to pass a length check, so the content must be
        // judged too. A key made in one pass is overwritten by the next.
        foreach (var damaged in new[] { "", "short", new string('\0', 4096) })
        {
            File.WriteAllText(path, damaged);
            string again = IdentityKeyFile.LoadOrCreate(path)!;
            Assert.True(again.Length >= SocialIdentityProof.MinKeyLength);
            Assert.NotEqual(key, again);
            if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, Mode(path));
        }
    }

    [Fact]
    public void The_game_and_its_built_in_server_share_the_data_folders_key_so_a_facebook_account_logs_in()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "sdk"));
        // The userId is the same as the account's Identifier below, so the saved account and the
        // social account name one user.
        File.WriteAllText(Path.Combine(_dir, "sdk", "social_account.json"), """{"userId":"314159265358979","name":"Ann Lee"}""");
        var account = Account.Create();
        account.AccountType = AccountType.Facebook;
        account.Identifier = "314159265358979";
        Assert.True(account.SaveToFile(Path.Combine(_dir, GameRuntime.ACCOUNT_FILE_NAME)));

        // The run blocks until its 600 frames are done, so the log and key file are read only
        // after the game has ended.
        Assert.Equal(0, GameHost.Run(AppOptions.Parse(["--headless", "--exit-after-frames", "600", "--data-dir", _dir])));

        string log = File.ReadAllText(Path.Combine(_dir, "quilmere.log"));
        Assert.Contains("login finished: account type Facebook", log);
        string key = File.ReadAllText(Path.Combine(_dir, "server", IdentityKeyFile.FileName));
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, Mode(Path.Combine(_dir, "server", IdentityKeyFile.FileName)));
        Assert.DoesNotContain(key, log);
    }
}
