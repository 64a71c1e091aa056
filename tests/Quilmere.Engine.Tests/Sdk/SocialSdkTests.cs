/*
 * Drives the social SDK through sign-in, cancelling, graph queries and the friend finder in a
 * headless host. Tests first run Initialised, which completes Init and returns a list that records
 * each report of the game being hidden (false) or shown again (true). They then request something,
 * answer by tapping a prompt button or by turning on AutoAnswer, and step frames so that the
 * callback has run before its result is checked. The SDK is a shared instance, so the host has to
 * be created before it is fetched.
 */
using System.Numerics;
using System.Text.Json;

namespace Quilmere.Engine.Tests.Sdk;

public class SocialSdkTests
{
    /// <summary>
    /// The token's permissions are compared with this array element by element, so the order
    /// matters as well as the names.
    /// </summary>
    private static readonly string[] Permissions = ["email", "user_friends", "gaming_profile", "gaming_user_picture"];

    /// <summary>
    /// Init does not finish inside its own call: IsInitialized is still false right after it and
    /// turns true with the next frame. The returned list stays live, since the callback given to
    /// Init keeps adding to it for the rest of the test.
    /// </summary>
    private static (SocialSdk Sdk, List<bool> Shown) Initialised(HeadlessHost host)
    {
        var sdk = SocialSdk.Instance;
        var shown = new List<bool>();
        bool done = false;
        sdk.Init(() => done = true, s => shown.Add(s));
        Assert.False(sdk.IsInitialized);
        host.Step();
        Assert.True(done && sdk.IsInitialized);
        return (sdk, shown);
    }

    /// <summary>
    /// Taps need a point inside the button; a rectangle at (10, 20) sized 100 by 40 gives (60, 40).
    /// </summary>
    private static Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void Sign_in_through_the_prompt_gives_a_gaming_token_and_hides_the_game_meanwhile()
    {
        using var host = new HeadlessHost();
        var (sdk, shown) = Initialised(host);
        sdk.Desktop.SetIdentity("100200300", "Ada");
        SocialLoginResult? result = null;
        sdk.LogInWithReadPermissions(Permissions, r => result = r);
        host.Step();
        Assert.True(sdk.IsPromptShowing);
        Assert.True(DesktopOverlaySystem.Blocking);
        // Only the hiding has been reported while the prompt is open; the matching true comes
        // after the answer.
        Assert.Equal([false], shown);

        host.Tap(Centre(sdk.Desktop.SignInButton));
        host.Step();
        Assert.NotNull(result);
        Assert.False(result!.Cancelled);
        Assert.Null(result.Error);
        Assert.True(sdk.IsLoggedIn);
        var token = sdk.CurrentAccessToken!;
        Assert.Equal("100200300", token.UserId);
        Assert.Equal("gaming", token.GraphDomain);
        Assert.Equal(Permissions, token.Permissions);
        Assert.Equal([false, true], shown);

        // The token is a secret: neither the journal nor the log carries it.
        Assert.DoesNotContain(token.TokenString, File.ReadAllText(sdk.Journal.FilePath));
        Assert.DoesNotContain(token.TokenString, host.Logs.AllText);

        sdk.LogOut();
        Assert.False(sdk.IsLoggedIn);
        Assert.Null(sdk.CurrentAccessToken);
    }

    [Fact]
    public void Cancel_and_logins_before_init_fail_without_a_token()
    {
        using var host = new HeadlessHost();
        var sdk = SocialSdk.Instance;
        SocialLoginResult? early = null;
        // A login before Init is still answered through its callback, with Error set, and opens no
        // prompt.
        sdk.LogInWithReadPermissions(Permissions, r => early = r);
        host.Step();
        Assert.NotNull(early!.Error);
        Assert.False(sdk.IsPromptShowing);

        var (_, shown) = Initialised(host);
        SocialLoginResult? cancelled = null;
        sdk.LogInWithReadPermissions(Permissions, r => cancelled = r);
        host.Tap(Centre(sdk.Desktop.CancelButton));
        host.Step();
        // Cancelling has its own flag and carries no token. The game is still shown again
        // afterwards, so the list ends in true just as after a successful login.
        Assert.True(cancelled!.Cancelled);
        Assert.Null(cancelled.AccessToken);
        Assert.False(sdk.IsLoggedIn);
        Assert.Equal([false, true], shown);
    }

    [Fact]
    public void Graph_answers_profile_and_friends_as_raw_json_only_when_logged_in()
    {
        using var host = new HeadlessHost();
        var (sdk, _) = Initialised(host);
        var answers = new List<SocialGraphResult>();
        sdk.API("/me?fields=id,name,picture", answers.Add);
        host.Step();
        // Single also proves that the refused query was answered once and not repeatedly.
        Assert.Equal("no access token", answers.Single().Error);

        sdk.Desktop.SetIdentity("42", "Ada");
        sdk.Desktop.Friends.AddRange([("7", "Bo"), ("8", "Cy")]);
        // With AutoAnswer on, no tap is needed: the login is requested and two frames later the
        // user is logged in. The null callback shows that a caller may ignore the result.
        sdk.Desktop.AutoAnswer = true;
        sdk.LogInWithReadPermissions(Permissions, null);
        host.Step(2);
        Assert.True(sdk.IsLoggedIn);

        // The earlier error is removed so that indexes 0, 1 and 2 below match the three queries in
        // the order they were made.
        answers.Clear();
        sdk.API("/me?fields=id,name,picture", answers.Add);
        // The path is accepted here without the leading slash that the other queries have.
        sdk.API("me/friends?fields=id,name", answers.Add);
        sdk.API("/me/likes", answers.Add);
        host.Step();
        using var me = JsonDocument.Parse(answers[0].RawResult!);
        Assert.Equal("42", me.RootElement.GetProperty("id").GetString());
        Assert.Equal("Ada", me.RootElement.GetProperty("name").GetString());
        Assert.StartsWith("https://", me.RootElement.GetProperty("picture").GetProperty("data").GetProperty("url").GetString());
        using var friends = JsonDocument.Parse(answers[1].RawResult!);
        var data = friends.RootElement.GetProperty("data");
        Assert.Equal(2, data.GetArrayLength());
        Assert.Equal("Cy", data[1].GetProperty("name").GetString());
        // The fields in the query decide what each entry holds; picture was not asked for, so it
        // is absent.
        Assert.False(data[0].TryGetProperty("picture", out _));
        Assert.NotNull(answers[2].Error);
    }

    [Fact]
    public void Friend_finder_covers_the_game_until_closed_and_the_identity_is_kept()
    {
        using var host = new HeadlessHost();
        var (sdk, shown) = Initialised(host);
        sdk.Desktop.AutoAnswer = true;
        sdk.LogInWithReadPermissions(Permissions, null);
        host.Step(2);
        string id = sdk.CurrentAccessToken!.UserId;
        // SetIdentity was not called, so this id is one the SDK made itself: fifteen digits.
        Assert.Matches("^[0-9]{15}$", id);

        SocialGraphResult? closed = null;
        sdk.OpenFriendFinderDialog(r => closed = r);
        host.Step();
        Assert.True(sdk.IsPromptShowing);
        host.Tap(Centre(sdk.Desktop.FriendFinderCloseButton));
        host.Step();
        Assert.NotNull(closed!.RawResult);
        // The login hides and shows the game once, and the friend finder does so again, giving two
        // false and true pairs.
        Assert.Equal([false, true, false, true], shown);

        // The desktop user is made once per data folder.
        var file = Path.Combine(host.DataDir, "sdk", "social_account.json");
        Assert.Contains(id, File.ReadAllText(file));
    }

    /// <summary>
    /// Friends from the file come first, then those in Desktop.Friends whose id is not listed yet.
    /// In the first row the file gives 7 and 9, entries with a missing or empty id are dropped, and
    /// only 8 is added because 7 is already there. The second row wraps the list in a data object,
    /// the third is JSON cut off midway, and null writes no file.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":"7","name":"Bo"},{"id":"9","name":"Di"},{"name":"no id"},{"id":""}]""", "7,9,8")]
    [InlineData("""{"data":[{"id":"9"}]}""", "9,7,8")]
    [InlineData("""[{"id":"7","name":"Bo""", "7,8")]
    [InlineData(null, "7,8")]
    public void The_friends_file_of_the_data_folder_adds_friends_and_a_damaged_one_counts_as_none(string? file, string ids)
    {
        using var host = new HeadlessHost();
        var (sdk, _) = Initialised(host);
        sdk.Desktop.SetIdentity("42", "Ada");
        sdk.Desktop.Friends.AddRange([("7", "Bo"), ("8", "Cy")]);
        // Init has already finished here, so the file has to be read later than that for its
        // entries to appear.
        if (file != null) File.WriteAllText(sdk.Desktop.FriendsFile, file);
        sdk.Desktop.PictureUrl = "http://127.0.0.1:9/ada.png";
        sdk.Desktop.AutoAnswer = true;
        sdk.LogInWithReadPermissions(Permissions, null);
        host.Step(2);
        var answers = new List<SocialGraphResult>();
        sdk.API("me/friends?fields=id,name", answers.Add);
        sdk.API("/me?fields=id,name,picture", answers.Add);
        host.Step();
        using var friends = JsonDocument.Parse(answers[0].RawResult!);
        Assert.Equal(ids, string.Join(",", friends.RootElement.GetProperty("data").EnumerateArray().Select(f => f.GetProperty("id").GetString())));
        using var me = JsonDocument.Parse(answers[1].RawResult!);
        Assert.Equal("http://127.0.0.1:9/ada.png", me.RootElement.GetProperty("picture").GetProperty("data").GetProperty("url").GetString());
        // The message is expected for the damaged file only. The row without a file also yields
        // "7,8" but must log nothing, hence the null check.
        Assert.Equal(file != null && ids == "7,8", host.Logs.Messages.Any(m => m.Contains("social friends file unreadable", StringComparison.Ordinal)));
    }
}
