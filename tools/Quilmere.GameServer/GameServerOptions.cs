namespace Quilmere.GameServer;

/// <summary>How an in-process or standalone game server is set up.</summary>
public sealed class GameServerOptions
{
    /// <summary>Listen address(es), separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>SQLite database file; created when missing.</summary>
    public string DbPath { get; set; } = "quilmere-server.db";

    /// <summary>The shared settings file holding "envelopeKey" and "envelopeIv"; null finds the default one.</summary>
    public string? SettingsPath { get; set; }

    /// <summary>Word definitions, one "word TAB definition" per line; null looks for content/words/glosses.tsv. A missing file gives no definitions.</summary>
    public string? GlossesPath { get; set; }

    /// <summary>A folder served as static files under /pxrv/brisko/ (the content tree: assets/..., manifest and bundles); null serves none.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Listening on anything other than loopback must be asked for.</summary>
    public bool AllowNonLoopback { get; set; }

    /// <summary>Table documents (JSON text with a top-level "version") per A/B test group, sent at login to clients with an older version.</summary>
    public IDictionary<int, string> TableDocuments { get; set; } = new Dictionary<int, string>();

    /// <summary>Newest app version; clients below it are told to update. Null: never.</summary>
    public string? LatestAppVersion { get; set; }

    /// <summary>Oldest app version still allowed; clients below it must update. Null: none.</summary>
    public string? MinimumAppVersion { get; set; }

    public string UpdateMessage { get; set; } = "A new version of the game is available.";

    /// <summary>Most friends one player may have in a group.</summary>
    public int FriendLimit { get; set; } = 50;

    /// <summary>Rooms one player may clean per server day.</summary>
    public int DailyCleanLimit { get; set; } = 5;

    /// <summary>How long a system mail, a friend request and a friend message stay before they expire.</summary>
    public TimeSpan MailLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long a login's token is accepted; after that the client logs in again.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Tokens a user keeps; a login past this revokes the oldest.</summary>
    public int MaxTokensPerUser { get; set; } = 5;

    /// <summary>
    /// The key shared with the sign-in side that signs proofs of social identities (at least 32 characters).
    /// Null: Facebook and Apple logins and binds are refused.
    /// </summary>
    public string? IdentityKey { get; set; }

    /// <summary>The audience a proof must name; null takes "socialAppId" of the settings file.</summary>
    public string? IdentityAudience { get; set; }

    /// <summary>How far the sign-in side's clock may be off when a proof's times are checked.</summary>
    public TimeSpan IdentityClockSkew { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>The longest lifetime a proof may claim.</summary>
    public TimeSpan IdentityProofMaxLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long an injected delay fault holds a reply (longer than the client's 30-second time-out).</summary>
    public TimeSpan FaultDelay { get; set; } = TimeSpan.FromSeconds(35);

    /// <summary>How much an injected oversized reply sends (far past every client cap, which are at most 128 MB).</summary>
    public long FaultOversizedBytes { get; set; } = 256L << 20;

    /// <summary>The server's clock (mail times, daily clean counts, "system/getTime").</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Write request lines to the console (never bodies or tokens).</summary>
    public bool LogRequests { get; set; }
}
