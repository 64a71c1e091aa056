namespace Quilmere.GameServer;

/// <summary>The "code" values of the server's replies.</summary>
public static class ApiCodes
{
    public const int Ok = 0;
    /// <summary>A plain refusal (also what the Code1 fault answers).</summary>
    public const int Refused = 1;

    // Protocol errors: answered with an HTTP error status and a plain (not enveloped) JSON body.
    public const int BadEnvelope = 1001;
    public const int BadJson = 1002;
    public const int BadField = 1003;
    public const int UnknownPath = 1004;
    public const int WrongMethod = 1005;
    public const int TooLarge = 1006;
    public const int NoToken = 1101;
    public const int BadToken = 1102;
    public const int Internal = 1500;

    // Refusals of a well-formed call: answered with 200 and an enveloped body.
    public const int UserNotFound = 2001;
    public const int AlreadyBound = 2002;
    public const int NotFacebook = 2003;
    public const int NotYours = 2004;
    /// <summary>A Facebook or Apple login or bind without a valid proof of the identity.</summary>
    public const int UnprovenIdentity = 2005;
    public const int StaleVersion = 3001;
    public const int WordNotFound = 4001;
    public const int MailNotAllowed = 5001;
    /// <summary>A claim ("receive") names a mail that is gone, someone else's, or already claimed: HTTP 409, nothing applied.</summary>
    public const int MailGone = 5002;
}

/// <summary>The status codes of "mail/add" and of accepting a friend request, as the client numbers them.</summary>
public static class FriendRequestStatus
{
    public const int Success = 0;
    /// <summary>The other player's friend list is full.</summary>
    public const int Fail = 1;
    /// <summary>The caller's own friend list is full.</summary>
    public const int Limit = 2;
    public const int Error = 3;
}

/// <summary>A call that ends early with a code; <see cref="HttpStatus"/> 200 means a refusal in the envelope.</summary>
internal sealed class ApiException(int httpStatus, int code, string message) : Exception(message)
{
    public int HttpStatus { get; } = httpStatus;
    public int Code { get; } = code;

    public static ApiException Field(string message) => new(StatusCodes.Status400BadRequest, ApiCodes.BadField, message);
    public static ApiException Refuse(int code, string message) => new(StatusCodes.Status200OK, code, message);
}
