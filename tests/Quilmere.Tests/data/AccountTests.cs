/*
 * Checks how an account is kept between runs: its public fields go into a scrambled JSON file,
 * while the login token goes into CredentialStore under Account.TokenEntry. The tests build an
 * account by hand or write a file, run SaveToFile, Init, GenNew or GameRuntime.SetAccount, then
 * compare the file, the store and the object. Each test opens a HeadlessHost first, and the file
 * tests work in its DataDir, so the host has to exist before a path is built or the store is used.
 * LoggedIn supplies a filled account and Plain turns a saved file back into readable JSON.
 */
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;

namespace Quilmere.Tests.Data;

public class AccountTests
{
    /// <summary>
    /// Skips the first three bytes, decodes the rest as UTF-8 and runs the XOR routine, which
    /// undoes itself when applied again with the same key. A file shorter than three bytes throws
    /// here, because the count passed to GetString turns negative.
    /// </summary>
    private static string Plain(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        return EncryptorDecryptor.EncryptDecrypt(Encoding.UTF8.GetString(b, 3, b.Length - 3), ProjectConfig.SCRAMBLE_KEY);
    }

    /// <summary>
    /// Fills in what a signed-in guest would carry, yet IsLogin stays false: setting the fields is
    /// not a login.
    /// </summary>
    private static Account LoggedIn()
    {
        var a = Account.Create();
        a.AccountType = AccountType.Guest;
        a.Identifier = "device-1";
        a.UserId = "u42";
        a.Token = "secret-token-1";
        return a;
    }

    [Fact]
    public void TheFileNeverHoldsTheTokenAndLoadingBringsItBack()
    {
        using var h = new HeadlessHost();
        string path = Path.Combine(h.DataDir, "account.dat");
        var a = LoggedIn();
        Assert.True(a.SaveToFile(path));

        string text = Plain(path);
        // The whole string is compared, so a new field, a renamed key or another key order fails
        // here. Guest is written as 1.
        Assert.Equal("{\"accountType\":1,\"identifier\":\"device-1\",\"userId\":\"u42\",\"socialNickname\":\"\",\"socialAvatarUrl\":\"\"}", text);
        Assert.DoesNotContain("token", text);
        Assert.DoesNotContain("secret-token-1", File.ReadAllText(path));
        Assert.DoesNotContain("token", a.ToJSON().ToString());
        Assert.DoesNotContain("secret-token-1", a.ToString());
        // The guest identifier logs in as well: never in the log, and the file is the owner's alone.
        Assert.DoesNotContain("device-1", a.ToString());
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The token left the file but must not be lost: SaveToFile puts it in the store, where the
        // Init below finds it again.
        Assert.Equal("secret-token-1", CredentialStore.Get(Account.TokenEntry));

        var back = Account.Create();
        back.Init(path);
        Assert.Equal((AccountType.Guest, "device-1", "u42", "secret-token-1"), (back.AccountType, back.Identifier, back.UserId, back.Token));
        // Loading restores identity and token only; the login itself is a separate step.
        Assert.False(back.IsLogin);
        Assert.DoesNotContain("secret-token-1", h.Logs.AllText);
    }

    /// <summary>
    /// Covers migration from a file that still has a token field. Init must read it, move it to the
    /// store and save the file again without it, in the same call.
    /// </summary>
    [Fact]
    public void ATokenInAnOlderFileMovesToTheStoreAndTheFileIsRewrittenAtOnce()
    {
        using var h = new HeadlessHost();
        string path = Path.Combine(h.DataDir, "account.dat");
        var old = new JSONObject();
        old["accountType"] = 2;
        old["identifier"] = "fb-9";
        old["userId"] = "u7";
        old["token"] = "old-token";
        FileUtilEx.WriteJSON(path, old, true);
        // A different token already in the store makes the precedence visible: the one in the file
        // wins and overwrites "stale".
        CredentialStore.Set(Account.TokenEntry, "stale");

        var a = Account.Create();
        a.Init(path);
        Assert.Equal((AccountType.Facebook, "u7", "old-token"), (a.AccountType, a.UserId, a.Token));
        Assert.Equal("old-token", CredentialStore.Get(Account.TokenEntry));
        Assert.DoesNotContain("token", Plain(path));
        Assert.Contains("\"userId\":\"u7\"", Plain(path));
        // Finding a token in the file must not be treated as damage, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(h.DataDir, "*damaged*"));
    }

    [Fact]
    public void NoFileLeavesAnOfflineAccountWithTheStoredToken()
    {
        using var h = new HeadlessHost();
        var a = Account.Create();
        a.Init(Path.Combine(h.DataDir, "account.dat"));
        // An empty token is expected here, so the store must hold nothing from another test when a
        // host starts.
        Assert.Equal((AccountType.Offline, "", ""), (a.AccountType, a.UserId, a.Token));

        CredentialStore.Set(Account.TokenEntry, "kept");
        // A second Init on the same object reads the store again, so the token set in between
        // shows up.
        a.Init(Path.Combine(h.DataDir, "account.dat"));
        Assert.Equal("kept", a.Token);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideAndTheAccountStartsOffline()
    {
        using var h = new HeadlessHost();
        string path = Path.Combine(h.DataDir, "account.dat");
        // Neither scrambled nor JSON, so reading it as an account has to fail.
        File.WriteAllText(path, "{{{ not an account");
        var a = Account.Create();
        a.Init(path);
        Assert.Equal(AccountType.Offline, a.AccountType);
        // The copy's name ends in a part that varies, hence the pattern; exactly one copy may
        // appear.
        Assert.Single(Directory.GetFiles(h.DataDir, "account.dat.damaged-*"));
    }

    /// <summary>
    /// GenNew turns a signed-in account back into an offline one. The identifier survives, so the
    /// same device can be recognised, and so does the nickname; user id and token become empty
    /// strings, not null.
    /// </summary>
    [Fact]
    public void GenNewKeepsTheIdentifierAndClearsUserAndToken()
    {
        using var h = new HeadlessHost();
        var a = LoggedIn();
        a.SocialNickName = "nick";
        a.GenNew();
        Assert.Equal((AccountType.Offline, "device-1", "", "", "nick"), (a.AccountType, a.Identifier, a.UserId, a.Token, a.SocialNickName));
    }

    [Fact]
    public void SetAccountInstallsAndSavesButDoesNotLogIn()
    {
        using var h = new HeadlessHost();
        var runtime = GameRuntime.Instance!;
        var a = LoggedIn();
        runtime.SetAccount(a);
        Assert.Same(a, runtime.GetAccount());
        Assert.False(a.IsLogin);
        // The runtime gives its path with forward slashes on every system, so the expected path is
        // normalised before comparing.
        Assert.Equal(runtime.GetAccountFilePath(), Path.Combine(h.DataDir, "account.dat").Replace('\\', '/'));
        Assert.Contains("\"userId\":\"u42\"", Plain(runtime.GetAccountFilePath()));
    }
}
