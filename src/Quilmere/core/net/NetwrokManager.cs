using Marlo;

/// <summary>
/// Runs the game's HTTP exchanges: each request is a routine on this object and reports through its callback on
/// the main thread, in the order the transfers end.
/// </summary>
public sealed class NetwrokManager : Singleton<NetwrokManager>
{
    public HttpRequest SendHttpRequest(string url, string? param, bool encrypt, Action<bool, string?, HttpRequest>? onResult,
        HttpRequest.Method method, int timeout)
        => Start(new HttpRequest(url, param, encrypt, onResult, method, timeout));

    /// <summary>The same with the header "token" holding the account's login token (left out while there is none).</summary>
    public HttpRequest SendHttpRequestWithToken(string url, string? param, bool encrypt, string? token,
        Action<bool, string?, HttpRequest>? onResult, HttpRequest.Method method, int timeout)
    {
        var request = new HttpRequest(url, param, encrypt, onResult, method, timeout);
        if (!string.IsNullOrEmpty(token)) request.AddHeader("token", token);
        return Start(request);
    }

    /// <summary>The same with the header "Authorization: Bearer" and the token.</summary>
    public HttpRequest SendHttpRequestWithAuth(string url, string? param, bool encrypt, string? token,
        Action<bool, string?, HttpRequest>? onResult, HttpRequest.Method method, int timeout)
    {
        var request = new HttpRequest(url, param, encrypt, onResult, method, timeout);
        request.AddHeader("Authorization", "Bearer " + token);
        return Start(request);
    }

    private HttpRequest Start(HttpRequest request)
    {
        StartRoutine(request.DoRequest());
        return request;
    }
}
