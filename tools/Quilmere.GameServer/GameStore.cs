/*
 * Keeps the server's users, identities, login tokens, friendships, mails, room cleans and scores
 * in one SQLite file. The constructor opens the connection and creates the tables; after that,
 * callers pass a callback to Unit, which takes the lock, opens a transaction and lets the callback
 * call the data methods. Those methods do no locking themselves: they go through Command, which
 * attaches the transaction Unit has stored in a shared field. Times come from the caller as
 * milliseconds, so expiry and ordering follow the caller's clock and not the database's. Dispose
 * closes the connection.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Quilmere.GameServer;

/// <summary>A player as other players see them.</summary>
public sealed record PlayerCard(string UserId, string Nickname, int Avatar, int CurrentLevel);

/// <summary>One stored mail.</summary>
public sealed record StoredMail(long Id, string Owner, string Box, string Type, string Title, string From, string To,
    string? ContentJson, long ReceiveMs, long ExpireMs, string DoneActionJson);

/// <summary>
/// SQLite storage of the server. Not thread-safe by itself: every use goes through <see cref="Unit{T}"/>.
/// Every statement takes its values as parameters.
/// </summary>
public sealed class GameStore : IDisposable
{
    public const string DefaultNickname = "Player";

    /// <summary>
    /// One connection serves the whole life of the store. AddMail relies on this, because
    /// last_insert_rowid() is tracked per connection.
    /// </summary>
    private readonly SqliteConnection db;

    /// <summary>
    /// Guards both the connection and the current transaction field, so one unit of work runs at a
    /// time.
    /// </summary>
    private readonly object gate = new();

    public GameStore(string path)
    {
        // Made absolute first, so a bare file name is resolved against the current directory and
        // yields a folder to create below.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // ReadWriteCreate makes a missing database file but not a missing folder, so the folder
        // has to exist before Open.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // No pooling: the file must be free once the server stops (tests delete their temporary folder).
        db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        db.Open();
        // Write-ahead logging keeps recent commits in a "-wal" file beside the database, so
        // copying the main file alone while the server runs can miss them.
        Exec("PRAGMA journal_mode=WAL;");
        // SQLite keeps this setting per connection and ignores it inside a transaction, so it is
        // set here, before Unit can run. Without it the REFERENCES clauses below would not be
        // enforced where enforcement is off by default.
        Exec("PRAGMA foreign_keys=ON;");
        // Runs at each start; IF NOT EXISTS leaves existing tables as they are, so editing a
        // column here does not change a database that already has the table. The primary keys
        // carry rules the methods depend on: one user per (type, identifier), one friendship row
        // per direction and group, one clean per visitor, target and day, and one score per player
        // and rank type. The mails_box index matches the filter and id order used by Mails.
        Exec("""
            CREATE TABLE IF NOT EXISTS users (
              user_id TEXT PRIMARY KEY,
              created_ms INTEGER NOT NULL,
              nickname TEXT NOT NULL,
              avatar INTEGER NOT NULL,
              current_level INTEGER NOT NULL,
              gamedata TEXT NULL,
              version INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS identities (
              type TEXT NOT NULL,
              identifier TEXT NOT NULL,
              user_id TEXT NOT NULL REFERENCES users(user_id),
              PRIMARY KEY (type, identifier));
            CREATE TABLE IF NOT EXISTS tokens (
              token_hash TEXT PRIMARY KEY,
              user_id TEXT NOT NULL REFERENCES users(user_id),
              created_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS friends (
              user_id TEXT NOT NULL REFERENCES users(user_id),
              friend_id TEXT NOT NULL REFERENCES users(user_id),
              grp TEXT NOT NULL,
              since_ms INTEGER NOT NULL,
              PRIMARY KEY (user_id, grp, friend_id));
            CREATE TABLE IF NOT EXISTS facebook_lists (
              user_id TEXT NOT NULL REFERENCES users(user_id),
              facebook_id TEXT NOT NULL,
              PRIMARY KEY (user_id, facebook_id));
            CREATE TABLE IF NOT EXISTS mails (
              id INTEGER PRIMARY KEY AUTOINCREMENT,
              owner TEXT NOT NULL REFERENCES users(user_id),
              box TEXT NOT NULL,
              type TEXT NOT NULL,
              title TEXT NOT NULL,
              from_id TEXT NOT NULL,
              to_id TEXT NOT NULL,
              content TEXT NULL,
              receive_ms INTEGER NOT NULL,
              expire_ms INTEGER NOT NULL,
              done_action TEXT NOT NULL DEFAULT '{}',
              deleted INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS mails_box ON mails(owner, box, deleted, id);
            CREATE TABLE IF NOT EXISTS cleans (
              visitor TEXT NOT NULL,
              target TEXT NOT NULL,
              day INTEGER NOT NULL,
              PRIMARY KEY (visitor, target, day));
            CREATE TABLE IF NOT EXISTS ranks (
              user_id TEXT NOT NULL REFERENCES users(user_id),
              rank_type TEXT NOT NULL,
              score INTEGER NOT NULL,
              updated_ms INTEGER NOT NULL,
              PRIMARY KEY (rank_type, user_id));
            """);
    }

    public void Dispose() => db.Dispose();

    /// <summary>
    /// Set only while Unit runs. Command copies it onto each command, because the SQLite provider
    /// refuses to execute a command that lacks the connection's open transaction.
    /// </summary>
    private SqliteTransaction? current;

    /// <summary>Runs <paramref name="work"/> alone and in one transaction: all of it is kept, or none of it.</summary>
    public T Unit<T>(Func<T> work)
    {
        // The lock lets the same thread in again, but the connection does not support nested
        // transactions, so work must not call Unit itself. Work must also finish before it
        // returns: if it returned a Task, the commit would happen while that task might still be
        // running.
        lock (gate)
        {
            current = db.BeginTransaction();
            try
            {
                var result = work();
                // The result is handed back only after the commit succeeds, so a caller that
                // receives a value knows the writes were kept.
                current.Commit();
                return result;
            }
            catch
            {
                // An exception is how work cancels its writes: they are undone and the same
                // exception goes on to the caller.
                current.Rollback();
                throw;
            }
            finally
            {
                current.Dispose();
                // Cleared so that a later command cannot pick up a transaction that has already
                // ended.
                current = null;
            }
        }
    }

    // ---- users, identities, tokens ----

    public string? FindIdentity(string type, string identifier) =>
        Scalar<string>("SELECT user_id FROM identities WHERE type=$t AND identifier=$i", ("$t", type), ("$i", identifier));

    /// <summary>
    /// The reverse of FindIdentity; null when the user has no identity of this type. The table's
    /// key makes an identifier unique within its type but does not limit a user to one identifier
    /// per type.
    /// </summary>
    public string? IdentityOfType(string userId, string type) =>
        Scalar<string>("SELECT identifier FROM identities WHERE user_id=$u AND type=$t", ("$u", userId), ("$t", type));

    public bool UserExists(string userId) =>
        Scalar<long>("SELECT COUNT(*) FROM users WHERE user_id=$u", ("$u", userId)) > 0;

    public List<string> UserIds()
    {
        using var cmd = Command("SELECT user_id FROM users ORDER BY created_ms");
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    /// <summary>A new player with a random nine-digit id that players can type to find each other.</summary>
    public string CreateUser(long nowMs)
    {
        while (true)
        {
            // The upper bound is exclusive, so ids run from 100000000 to 999999999: nine digits
            // with no leading zero.
            var id = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A taken id leads to another draw. Inside one Unit no other caller can claim the id
            // between this check and the insert.
            if (UserExists(id)) continue;
            // The columns left out take their defaults, so GetGameData gives (null, 0) for a new
            // player until SetGameData is called.
            Exec("INSERT INTO users(user_id, created_ms, nickname, avatar, current_level) VALUES($u,$c,$n,1,1)",
                ("$u", id), ("$c", nowMs), ("$n", DefaultNickname));
            return id;
        }
    }

    /// <summary>
    /// A plain INSERT: a (type, identifier) pair that is already bound, or a user id that does not
    /// exist, throws, and the surrounding Unit is rolled back.
    /// </summary>
    public void AddIdentity(string type, string identifier, string userId) =>
        Exec("INSERT INTO identities(type, identifier, user_id) VALUES($t,$i,$u)", ("$t", type), ("$i", identifier), ("$u", userId));

    /// <summary>
    /// A fresh random token; only its hash is kept. The user's tokens past <paramref name="keep"/> (oldest first) and
    /// those older than <paramref name="lifetime"/> are revoked, so a leaked old token stops working.
    /// </summary>
    public string IssueToken(string userId, long nowMs, int keep, TimeSpan lifetime)
    {
        // 32 random bytes become 64 lower-case hex characters. The hash is taken over that exact
        // text, so a change of letter case would no longer match.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        // Inserted before the clean-up below, so that the new token counts as one of those kept.
        Exec("INSERT INTO tokens(token_hash, user_id, created_ms) VALUES($h,$u,$c)", ("$h", Hash(token)), ("$u", userId), ("$c", nowMs));
        // With keep = 5 and five unexpired tokens already stored, the insert makes six and the
        // oldest is deleted. The rowid settles the order of tokens issued in the same millisecond,
        // and Math.Max stops a keep of 0 or less from pushing out the token just issued. The age
        // test is the exact opposite of the one in UserForToken: a token exactly as old as the
        // lifetime is refused there and deleted here.
        Exec("""
            DELETE FROM tokens WHERE user_id=$u AND (created_ms <= $old OR token_hash NOT IN
              (SELECT token_hash FROM tokens WHERE user_id=$u ORDER BY created_ms DESC, rowid DESC LIMIT $k))
            """, ("$u", userId), ("$old", nowMs - (long)lifetime.TotalMilliseconds), ("$k", Math.Max(1, keep)));
        return token;
    }

    /// <summary>The user of a token issued less than <paramref name="lifetime"/> ago; null for an unknown or expired one.</summary>
    public string? UserForToken(string token, long nowMs, TimeSpan lifetime) =>
        string.IsNullOrEmpty(token) ? null : Scalar<string>("SELECT user_id FROM tokens WHERE token_hash=$h AND created_ms > $old",
            ("$h", Hash(token)), ("$old", nowMs - (long)lifetime.TotalMilliseconds));

    /// <summary>
    /// Used both to store and to look up tokens, so the two must produce identical text. Changing
    /// the algorithm, encoding or letter case would make the stored tokens unmatchable and force
    /// those users to log in again.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Gives (null, 0) both for an unknown user and for one who has saved nothing yet; use
    /// UserExists to tell them apart.
    /// </summary>
    public (string? Json, long Version) GetGameData(string userId)
    {
        using var cmd = Command("SELECT gamedata, version FROM users WHERE user_id=$u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1)) : (null, 0);
    }

    /// <summary>
    /// Writes the given version as it is, without comparing it to the stored one, so any conflict
    /// check belongs before this call and in the same Unit. An unknown user changes no row and
    /// raises no error.
    /// </summary>
    public void SetGameData(string userId, string json, long version) =>
        Exec("UPDATE users SET gamedata=$g, version=$v WHERE user_id=$u", ("$g", json), ("$v", version), ("$u", userId));

    public PlayerCard? Card(string userId)
    {
        using var cmd = Command("SELECT user_id, nickname, avatar, current_level FROM users WHERE user_id=$u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadCard(r) : null;
    }

    /// <summary>
    /// A null argument leaves that column alone. Each given value is a separate UPDATE, and it is
    /// the surrounding Unit that makes them take effect together.
    /// </summary>
    public void UpdateCard(string userId, string? nickname, int? avatar, int? level)
    {
        if (nickname != null) Exec("UPDATE users SET nickname=$n WHERE user_id=$u", ("$n", nickname), ("$u", userId));
        if (avatar != null) Exec("UPDATE users SET avatar=$a WHERE user_id=$u", ("$a", avatar.Value), ("$u", userId));
        if (level != null) Exec("UPDATE users SET current_level=$l WHERE user_id=$u", ("$l", level.Value), ("$u", userId));
    }

    /// <summary>
    /// Reads by position: a query must select user_id, nickname, avatar and current_level in this
    /// order, starting at column at.
    /// </summary>
    private static PlayerCard ReadCard(SqliteDataReader r, int at = 0) =>
        new(r.GetString(at), r.GetString(at + 1), r.GetInt32(at + 2), r.GetInt32(at + 3));

    // ---- friends ----

    public List<PlayerCard> Friends(string userId, string group)
    {
        using var cmd = Command("""
            SELECT u.user_id, u.nickname, u.avatar, u.current_level FROM friends f JOIN users u ON u.user_id=f.friend_id
            WHERE f.user_id=$u AND f.grp=$g ORDER BY f.since_ms, f.friend_id
            """, ("$u", userId), ("$g", group));
        return ReadCards(cmd);
    }

    public int FriendCount(string userId, string group) =>
        (int)Scalar<long>("SELECT COUNT(*) FROM friends WHERE user_id=$u AND grp=$g", ("$u", userId), ("$g", group));

    /// <summary>
    /// A null group matches a friendship in any group. Looking at one direction is enough because
    /// AddFriends and DeleteFriends write both.
    /// </summary>
    public bool AreFriends(string a, string b, string? group = null) =>
        Scalar<long>("SELECT COUNT(*) FROM friends WHERE user_id=$a AND friend_id=$b AND ($g IS NULL OR grp=$g)",
            ("$a", a), ("$b", b), ("$g", group)) > 0;

    public void AddFriends(string a, string b, string group, long nowMs)
    {
        // OR IGNORE keeps an existing row with its first since_ms, so adding a friend again does
        // not move them in the list. It does not cover foreign keys: an unknown user id still
        // throws.
        const string sql = "INSERT OR IGNORE INTO friends(user_id, friend_id, grp, since_ms) VALUES($a,$b,$g,$t)";
        Exec(sql, ("$a", a), ("$b", b), ("$g", group), ("$t", nowMs));
        Exec(sql, ("$a", b), ("$b", a), ("$g", group), ("$t", nowMs));
    }

    public bool DeleteFriends(string a, string b, string group)
    {
        const string sql = "DELETE FROM friends WHERE user_id=$a AND friend_id=$b AND grp=$g";
        // The result reports only whether a had b as a friend; the mirrored row is removed as
        // well, to keep both directions equal.
        var n = Exec(sql, ("$a", a), ("$b", b), ("$g", group));
        Exec(sql, ("$a", b), ("$b", a), ("$g", group));
        return n > 0;
    }

    /// <summary>Replaces the Facebook ids <paramref name="userId"/> last said were their friends.</summary>
    public void SetFacebookList(string userId, IEnumerable<string> facebookIds)
    {
        // The old list goes first, so an empty sequence clears it. Run inside a Unit, a failure
        // part-way through the inserts brings the old list back.
        Exec("DELETE FROM facebook_lists WHERE user_id=$u", ("$u", userId));
        foreach (var id in facebookIds)
            Exec("INSERT OR IGNORE INTO facebook_lists(user_id, facebook_id) VALUES($u,$f)", ("$u", userId), ("$f", id));
    }

    /// <summary>Whether <paramref name="userId"/>'s last Facebook friend list named <paramref name="facebookId"/>.</summary>
    public bool ListsFacebookFriend(string userId, string facebookId) =>
        Scalar<long>("SELECT COUNT(*) FROM facebook_lists WHERE user_id=$u AND facebook_id=$f", ("$u", userId), ("$f", facebookId)) > 0;

    /// <summary>Random other players who are neither friends nor already asked by <paramref name="userId"/>.</summary>
    public List<PlayerCard> Sample(string userId, int count, long nowMs)
    {
        // A friendship in any group excludes a player, but a request does so only while it is
        // live: once it expires or is deleted, that player can be drawn again. Fewer than count
        // cards come back when too few players qualify. Ordering by random() makes SQLite visit
        // all qualifying users, so the cost grows with the player base.
        using var cmd = Command("""
            SELECT u.user_id, u.nickname, u.avatar, u.current_level FROM users u
            WHERE u.user_id<>$u
              AND NOT EXISTS (SELECT 1 FROM friends f WHERE f.user_id=$u AND f.friend_id=u.user_id)
              AND NOT EXISTS (SELECT 1 FROM mails m WHERE m.owner=u.user_id AND m.box='friend_apply' AND m.from_id=$u
                              AND m.deleted=0 AND m.expire_ms>$now)
            ORDER BY random() LIMIT $n
            """, ("$u", userId), ("$n", count), ("$now", nowMs));
        return ReadCards(cmd);
    }

    private static List<PlayerCard> ReadCards(SqliteCommand cmd)
    {
        var list = new List<PlayerCard>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(ReadCard(r));
        return list;
    }

    // ---- mail ----

    public long AddMail(string owner, string box, string type, string title, string from, string to, string? contentJson, long receiveMs, long expireMs)
    {
        // The columns done_action and deleted are left to their defaults, so a new mail starts
        // with '{}' and is not deleted.
        Exec("""
            INSERT INTO mails(owner, box, type, title, from_id, to_id, content, receive_ms, expire_ms)
            VALUES($o,$b,$t,$ti,$f,$to,$c,$r,$e)
            """, ("$o", owner), ("$b", box), ("$t", type), ("$ti", title), ("$f", from), ("$to", to), ("$c", contentJson),
            ("$r", receiveMs), ("$e", expireMs));
        // The id of the row just inserted. It must be read before any other insert on this
        // connection.
        return Scalar<long>("SELECT last_insert_rowid()");
    }

    /// <summary>Live mails of a box, newest first, starting after <paramref name="afterId"/> when given.</summary>
    public List<StoredMail> Mails(string owner, string box, long? afterId, int size, long nowMs)
    {
        // Pages by id and not by offset, so mail arriving between two calls does not shift the
        // pages. With live ids 9, 8, 7 and 5 and a size of 2, the first call gives 9 and 8, and
        // afterId = 8 then gives 7 and 5. AUTOINCREMENT never reuses an id, which keeps "newest
        // first" equal to descending id.
        using var cmd = Command("""
            SELECT id, owner, box, type, title, from_id, to_id, content, receive_ms, expire_ms, done_action FROM mails
            WHERE owner=$o AND box=$b AND deleted=0 AND expire_ms>$now AND ($after IS NULL OR id<$after)
            ORDER BY id DESC LIMIT $n
            """, ("$o", owner), ("$b", box), ("$now", nowMs), ("$after", afterId), ("$n", size));
        return ReadMails(cmd);
    }

    /// <summary>The caller's own live mail with this id, or null (another player's mail is never found).</summary>
    public StoredMail? OwnMail(string owner, long id)
    {
        using var cmd = Command("""
            SELECT id, owner, box, type, title, from_id, to_id, content, receive_ms, expire_ms, done_action FROM mails
            WHERE owner=$o AND id=$id AND deleted=0
            """, ("$o", owner), ("$id", id));
        return ReadMails(cmd).FirstOrDefault();
    }

    /// <summary>
    /// Uses the same test for a live request as Sample, so the two should change together.
    /// </summary>
    public bool HasPendingRequest(string owner, string from, long nowMs) =>
        Scalar<long>("SELECT COUNT(*) FROM mails WHERE owner=$o AND box='friend_apply' AND from_id=$f AND deleted=0 AND expire_ms>$now",
            ("$o", owner), ("$f", from), ("$now", nowMs)) > 0;

    /// <summary>
    /// Matches on the id alone, so the owner has to be settled beforehand, for instance by fetching
    /// the mail through OwnMail. The JSON replaces the old value whole; it is not merged.
    /// </summary>
    public void SetDoneActions(long id, string doneActionJson) =>
        Exec("UPDATE mails SET done_action=$d WHERE id=$id", ("$d", doneActionJson), ("$id", id));

    /// <summary>
    /// Only marks the row: it stays in the table, and the mail queries here skip it through
    /// deleted=0.
    /// </summary>
    public void DeleteMail(long id) => Exec("UPDATE mails SET deleted=1 WHERE id=$id", ("$id", id));

    /// <summary>
    /// Returns how many mails this call marked, expired ones included. Mails marked earlier are not
    /// counted, so a second call in a row gives 0.
    /// </summary>
    public int DeleteBox(string owner, string box) =>
        Exec("UPDATE mails SET deleted=1 WHERE owner=$o AND box=$b AND deleted=0", ("$o", owner), ("$b", box));

    /// <summary>Pending friend requests from <paramref name="from"/> to <paramref name="owner"/> are settled once they are friends.</summary>
    public void DeleteRequests(string owner, string from) =>
        Exec("UPDATE mails SET deleted=1 WHERE owner=$o AND box='friend_apply' AND from_id=$f AND deleted=0", ("$o", owner), ("$f", from));

    /// <summary>
    /// Reads by position, so both SELECT lists that feed it must keep the column order of
    /// StoredMail. Column 7, the content, is the only one the schema lets be null.
    /// </summary>
    private static List<StoredMail> ReadMails(SqliteCommand cmd)
    {
        var list = new List<StoredMail>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new StoredMail(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.GetInt64(8), r.GetInt64(9), r.GetString(10)));
        return list;
    }

    // ---- room cleaning ----

    public int CleansBy(string visitor, long day) =>
        (int)Scalar<long>("SELECT COUNT(*) FROM cleans WHERE visitor=$v AND day=$d", ("$v", visitor), ("$d", day));

    public bool HasCleaned(string visitor, string target, long day) =>
        Scalar<long>("SELECT COUNT(*) FROM cleans WHERE visitor=$v AND target=$t AND day=$d", ("$v", visitor), ("$t", target), ("$d", day)) > 0;

    /// <summary>
    /// Repeating a clean of the same target on the same day adds no row, so CleansBy counts
    /// different targets: cleaning one room twice still counts as 1.
    /// </summary>
    public void RecordClean(string visitor, string target, long day) =>
        Exec("INSERT OR IGNORE INTO cleans(visitor, target, day) VALUES($v,$t,$d)", ("$v", visitor), ("$t", target), ("$d", day));

    // ---- ranks ----

    /// <summary>Keeps the best score of a player per rank type; returns the kept score.</summary>
    public long SubmitScore(string userId, string rankType, long score, long nowMs)
    {
        // In the update, score is the stored value and excluded.score the submitted one. With 120
        // stored, submitting 90 keeps 120 but still moves updated_ms to nowMs, the time by which
        // TopScores and ScoreOf order equal scores.
        Exec("""
            INSERT INTO ranks(user_id, rank_type, score, updated_ms) VALUES($u,$r,$s,$t)
            ON CONFLICT(rank_type, user_id) DO UPDATE SET score=MAX(score, excluded.score), updated_ms=excluded.updated_ms
            """, ("$u", userId), ("$r", rankType), ("$s", score), ("$t", nowMs));
        // Read back because the kept score may be the older one and not the one submitted.
        return Scalar<long>("SELECT score FROM ranks WHERE user_id=$u AND rank_type=$r", ("$u", userId), ("$r", rankType));
    }

    public List<(PlayerCard Card, long Score)> TopScores(string rankType, int size)
    {
        // Equal scores go to the earlier updated_ms, then to the lower user id. ScoreOf counts by
        // the same order, so a change to one needs the same change in the other, or a player's
        // place would disagree with the list.
        using var cmd = Command("""
            SELECT u.user_id, u.nickname, u.avatar, u.current_level, r.score FROM ranks r JOIN users u ON u.user_id=r.user_id
            WHERE r.rank_type=$r ORDER BY r.score DESC, r.updated_ms, r.user_id LIMIT $n
            """, ("$r", rankType), ("$n", size));
        var list = new List<(PlayerCard, long)>();
        using var rd = cmd.ExecuteReader();
        while (rd.Read()) list.Add((ReadCard(rd), rd.GetInt64(4)));
        return list;
    }

    /// <summary>The player's score and 1-based place, or null when they have none.</summary>
    public (long Score, int Rank)? ScoreOf(string userId, string rankType)
    {
        using var cmd = Command("SELECT score, updated_ms FROM ranks WHERE user_id=$u AND rank_type=$r", ("$u", userId), ("$r", rankType));
        using var rd = cmd.ExecuteReader();
        if (!rd.Read()) return null;
        long score = rd.GetInt64(0), updated = rd.GetInt64(1);
        // Counts the rows that sort ahead of this player. For a score of 100 set at time 5,
        // against 120, 100 at time 3 and 100 at time 9, two rows are ahead and the rank is 3.
        var above = Scalar<long>("""
            SELECT COUNT(*) FROM ranks WHERE rank_type=$r AND (score>$s OR (score=$s AND (updated_ms<$t OR (updated_ms=$t AND user_id<$u))))
            """, ("$r", rankType), ("$s", score), ("$t", updated), ("$u", userId));
        return (score, (int)above + 1);
    }

    // ---- plumbing ----

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = current;
        // A null becomes DBNull, since the provider rejects a parameter without a value; this is
        // also what lets the "$g IS NULL" and "$after IS NULL" tests switch off optional filters.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which DeleteFriends and DeleteBox turn into their
    /// results.
    /// </summary>
    private int Exec(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    private T? Scalar<T>(string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL value both give the default of T: null for a string, 0 for a long.
        // SQLite integers arrive as long, which is why the counts are read as long and narrowed by
        // the callers that return int.
        return v is null or DBNull ? default : (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
