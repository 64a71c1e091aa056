/*
 * Holds who the player is and what they have already seen or bought: names and avatars, tutorial
 * progress, A/B group, offer history and one-time flags. Nickname and AvatarId choose between the
 * Facebook field and the player's own field by the account type at the moment of the call, while
 * the plain properties reach one fixed field. Names go through EscapeName on writing and
 * UnescapeName on reading, so the second must keep undoing the first exactly. Setters that call
 * MarkDirty raise the version; the others only change the field.
 */
using System.Globalization;
using System.Text;
using GameGuide;
using Quilmere.Engine;

// Profile, tutorial, A/B group, shop history and one-time flags.
public partial class UserData
{
    /// <summary>
    /// A missing runtime or account yields null, which does not equal Facebook, so names and
    /// avatars then come from the player's own fields.
    /// </summary>
    private static bool IsFacebookAccount() => GameRuntime.Instance?.GetAccount()?.AccountType == AccountType.Facebook;

    /// <summary>
    /// The display name: the Facebook name for a Facebook account, else the own name. Backslash escapes in the
    /// stored text (as sent by the server) are decoded on reading; a name written here is stored with its own
    /// backslashes doubled, so reading it back gives exactly what was written, however often it goes round.
    /// </summary>
    public string Nickname
    {
        get => UnescapeName(IsFacebookAccount() ? fbNickName : nickname);
        set
        {
            // The three characters a\n are stored as a\\n and read back as the same three; without
            // the doubling the getter would turn them into a and a line break. A null name is
            // stored as an empty string.
            string stored = EscapeName(value);
            if (IsFacebookAccount()) fbNickName = stored;
            else nickname = stored;
            MarkDirty();
        }
    }

    /// <summary>
    /// Follows the same account choice as Nickname; appleAvatarId plays no part in it.
    /// </summary>
    public int AvatarId
    {
        get => IsFacebookAccount() ? fbAvatarId : avatarId;
        set
        {
            if (IsFacebookAccount()) fbAvatarId = value;
            else avatarId = value;
            MarkDirty();
        }
    }

    // Plain members: no mark.
    public string? FbNickName { get => fbNickName; set => fbNickName = value; }
    public string? AppleNickName { get => appleNickName; set => appleNickName = value; }
    public int FbAvatarId { get => fbAvatarId; set => fbAvatarId = value; }
    public int AppleAvatarId { get => appleAvatarId; set => appleAvatarId = value; }
    public string? FBAvatarUrl { get => fbAvatarUrl; set => fbAvatarUrl = value; }
    public bool UseFbAvatar { get => useFbAvatar; set => useFbAvatar = value; }
    public bool IsFirstFBLogin { get => isFirstFBLogin; set => isFirstFBLogin = value; }
    public bool IsFirstAppleLogin { get => isFirstAppleLogin; set => isFirstAppleLogin = value; }
    public int LoginType { get => loginType; set => loginType = value; }

    public bool IsDefaultNickname { get => isDefaultNickname; set { isDefaultNickname = value; MarkDirty(); } }
    public bool IsDefaultAvater { get => isDefaultAvater; set { isDefaultAvater = value; MarkDirty(); } }
    public bool HasGuideChangeProfile { get => hasGuideChangeProfile; set { hasGuideChangeProfile = value; MarkDirty(); } }
    public string? UserName { get => userName; set { userName = value; MarkDirty(); } }
    public bool UserAgree { get => userAgree; set { userAgree = value; MarkDirty(); } }
    public DateTime CreatedTimestamp { get => createdTimestamp; set { createdTimestamp = value; MarkDirty(); } }

    /// <summary>
    /// A creation time of unspecified kind is taken as device-local: 10:00 at an offset of +2 hours
    /// prints as 08:00. The invariant culture keeps the text the same whatever the device language.
    /// </summary>
    public string CreatedTimeUtc => ToUtc(createdTimestamp).ToString(CultureInfo.InvariantCulture);

    // ---------- tutorial and group ----------

    public int WhichGameGuideDone { get => whichGameGuideDone; set { whichGameGuideDone = value; MarkDirty(); } }

    /// <summary>The record's own map; the tutorial changes its entries in place without a mark.</summary>
    public Dictionary<string, GameGuideStsteInfo> GameGuideDics
    {
        get => gameGuideDics;
        set
        {
            // A null becomes an empty map, so assigning here cannot leave the field null.
            gameGuideDics = value ?? new Dictionary<string, GameGuideStsteInfo>();
            MarkDirty();
        }
    }

    public int GroupId { get => groupId; set { groupId = value; MarkDirty(); } }

    /// <summary>
    /// Steps to the next group and wraps into 0..n-1. With n = 3, group 2 gives 0; a negative id
    /// such as -5 gives -4 % 3 = -1, then -1 + 3 = 2, because the C# remainder keeps the sign of
    /// its left side. At least one group must be configured, or the remainder divides by zero.
    /// </summary>
    public int IncreaseGroupId()
    {
        int n = GroupCount;
        groupId = ((groupId + 1) % n + n) % n;
        MarkDirty();
        return groupId;
    }

    // ---------- shop, offers and flags ----------

    public bool HasAds { get => hasAds; set { hasAds = value; MarkDirty(); } }
    /// <summary>
    /// Unlike HasAds, this setter and those of the two store flags below leave the version alone,
    /// so a change here does not by itself announce anything to the autosave.
    /// </summary>
    public bool HasIAP { get => hasIAP; set => hasIAP = value; }
    public bool UnOpenedStore { get => unOpenedStore; set => unOpenedStore = value; }
    public bool FirstCloseStore { get => firstCloseStore; set => firstCloseStore = value; }
    public bool IsFirstShare { get => isFirstShare; set { isFirstShare = value; MarkDirty(); } }
    public int FacebookLiked { get => facebookLiked; set { facebookLiked = value; MarkDirty(); } }
    public bool IsAlreadyRateUs { get => isAlreadyRateUs; set { isAlreadyRateUs = value; MarkDirty(); } }
    public int LastRegisterRewardIndex { get => lastRegisterRewardIndex; set { lastRegisterRewardIndex = value; MarkDirty(); } }
    public bool IsFinishedAllRooms { get => isFinishedAllRooms; set { isFinishedAllRooms = value; MarkDirty(); } }
    public bool Skip { get => skip; set { skip = value; MarkDirty(); } }
    public int FirstInstallVersion { get => firstInstallVersion; set => firstInstallVersion = value; }
    public bool IsRuleClicked { get => isRuleClicked; set => isRuleClicked = value; }

    public Dictionary<int, DateTime> IapRefreshTime
    {
        get => iapRefreshTime;
        set => iapRefreshTime = value ?? new Dictionary<int, DateTime>();
    }

    /// <summary>
    /// Adds or overwrites the entry with the device's local time, without raising the version.
    /// </summary>
    public void UpadteIapRefreshTime(int id) => iapRefreshTime[id] = DeviceClock.LocalNow;

    public bool GetIapRefreshTime(int id, out DateTime dateTime)
    {
        if (iapRefreshTime.TryGetValue(id, out dateTime)) return true;
        // TryGetValue has just set the out value to DateTime.MinValue, so an unknown id gets the
        // current time instead. That time is not stored: the next call returns a later one, until
        // UpadteIapRefreshTime records an entry.
        dateTime = DeviceClock.LocalNow;
        return false;
    }

    /// <summary>
    /// Adding an id that is already in the set changes nothing.
    /// </summary>
    public void AddPoppedIap(int id) => poppedIap.Add(id);

    public void RemovePoppedIap(int id) => poppedIap.Remove(id);

    public bool IsIapPopped(int id) => poppedIap.Contains(id);

    public int GetIapBuyCount(int id) => iapBuyCount.TryGetValue(id, out int n) ? n : 0;

    /// <summary>
    /// An id without an entry counts as 0, so the first purchase stores 1. SatAdd holds the count
    /// at int.MaxValue instead of letting it wrap to a negative number.
    /// </summary>
    public void AddIapBuyCount(int id) => iapBuyCount[id] = SatAdd(GetIapBuyCount(id), 1);

    public void RemoveIapBuyCount(int id) => iapBuyCount.Remove(id);

    // ---------- name escapes ----------

    private static string EscapeName(string? name) => (name ?? "").Replace("\\", "\\\\", StringComparison.Ordinal);

    /// <summary>
    /// Decodes \uXXXX, \xHH, \n, \t, \r, \f, \b, \a, \v, \e, \0 and a backslash before any punctuation (\\, \", \/);
    /// anything else (an unknown letter, a short \u, a trailing backslash) stays as it is written. Never throws.
    /// </summary>
    internal static string UnescapeName(string? stored)
    {
        if (string.IsNullOrEmpty(stored) || stored.IndexOf('\\') < 0) return stored ?? "";
        // Decoding never lengthens the text, since an escape takes at least two characters and
        // gives at most two, so this capacity is enough.
        var sb = new StringBuilder(stored.Length);
        int i = 0;
        while (i < stored.Length)
        {
            char c = stored[i];
            // A backslash in last place has nothing to escape and is copied like an ordinary
            // character.
            if (c != '\\' || i + 1 >= stored.Length)
            {
                sb.Append(c);
                i++;
                continue;
            }
            char e = stored[i + 1];
            switch (e)
            {
                case 'u' when TryHex(stored, i + 2, 4, out int u):
                    sb.Append((char)u);
                    i += 6;
                    continue;
                // Reads exactly two digits, so \x414 gives A followed by a plain 4.
                case 'x' when TryHex(stored, i + 2, 2, out int x):
                    sb.Append((char)x);
                    i += 4;
                    continue;
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'f': sb.Append('\f'); break;
                case 'b': sb.Append('\b'); break;
                case 'a': sb.Append('\a'); break;
                case 'v': sb.Append('\v'); break;
                case 'e': sb.Append('\u001b'); break;
                case '0': sb.Append('\0'); break;
                // Whatever is neither a letter nor a digit, a space included, loses its backslash.
                // This is the branch that turns a doubled backslash back into one and so reverses
                // EscapeName.
                default:
                    if (char.IsLetterOrDigit(e))
                    {
                        // Unknown escape: keep the backslash and the letter.
                        sb.Append(c).Append(e);
                    }
                    else sb.Append(e);
                    break;
            }
            // Steps over the backslash and its partner together, so the second backslash of a pair
            // cannot start an escape of its own.
            i += 2;
        }
        return sb.ToString();
    }

    /// <summary>
    /// The length check must come first, because AsSpan throws when the range runs past the end.
    /// AllowHexSpecifier accepts bare hex digits only, so a sign, a space or a 0x prefix makes it
    /// fail.
    /// </summary>
    private static bool TryHex(string s, int start, int count, out int value)
    {
        value = 0;
        if (start + count > s.Length) return false;
        return int.TryParse(s.AsSpan(start, count), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }
}
