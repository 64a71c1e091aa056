using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Quilmere.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP exchange over <see cref="HttpClient"/>. The transfer runs on the thread pool; its outcome (and each
/// frame's progress) is published on the engine thread, so everything read here is stable within a frame.
/// The response is buffered whole. Bodies and header values are never written to the log, and addresses are
/// logged without their query.
/// </summary>
public class WebRequest : IDisposable
{
    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan });

    /// <summary>
    /// Makes the shared client and builds one message of each kind without sending it, on the calling thread:
    /// the first request otherwise pays for loading the HTTP types on the engine thread.
    /// </summary>
    public static void LoadTypesAhead()
    {
        _ = Client.Value;
        using var request = new WebRequest("http://127.0.0.1/", "POST") { UploadData = [], ContentType = "application/json" };
        request.SetRequestHeader("Accept", "application/json");
        request.BuildMessage(new Uri("http://127.0.0.1/")).Dispose();
    }

    private static readonly SessionSetting<Task?> StartGateSetting = new(null);

    /// <summary>
    /// Work that must end before any transfer of this engine session goes out (the host's own server, still
    /// starting on a worker). Transfers wait for it on the thread pool, never on the engine thread.
    /// </summary>
    public static Task? StartGate { get => StartGateSetting.Value; set => StartGateSetting.Value = value; }

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private volatile bool _aborted;
    private long _received, _total = -1;
    private WebRequestAsyncOperation? _op;
    private MainThreadQueue? _queue;

    public WebRequest(string url, string method = "GET")
    {
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, string body, string contentType = "application/json; charset=UTF-8") =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST") { UploadData = body, ContentType = contentType };

    public string Url { get; }

    /// <summary>The verb sent on the wire, by name ("GET", "POST", "PUT", "DELETE", "HEAD", ...).</summary>
    public string Method { get; set; }

    /// <summary>The request body, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    public string? ContentType { get; set; }

    /// <summary>Seconds before the transfer is given up; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>The <see cref="Error"/> of a request whose response was over <see cref="MaxResponseBytes"/>.</summary>
    public const string TooLargeError = "Response too large";

    /// <summary>The largest response body held unless a caller sets its own.</summary>
    public const long DefaultMaxResponseBytes = 16L << 20;

    /// <summary>
    /// The largest response body accepted: a longer one (announced or as it streams in) fails the request with
    /// "Response too large" and is not held, so a hostile or broken server cannot exhaust memory.
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why it failed (transport text, "HTTP/1.1 404 Not Found", "Request timeout"); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>0..1 of the response body received; 1 once done.</summary>
    public float DownloadProgress { get; private set; }

    public float UploadProgress { get; private set; }
    public long DownloadedBytes { get; private set; }

    /// <summary>The buffered response body (also for error statuses); null before it is done or without one.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text (a byte-order mark dropped).</summary>
    public string? Text => Data == null ? null : Encoding.UTF8.GetString(Data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Data.AsSpan(3) : Data);

    public bool IsSent => _op != null;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sets a request header (a second call with the same name replaces the value).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name) || name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
            throw new ArgumentException("header name or value not allowed");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>The address as it may be logged: no query, no fragment, no user info.</summary>
    public static string Redact(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "(invalid address)";
        string left = u.GetLeftPart(UriPartial.Path);
        return u.UserInfo.Length == 0 ? left : left.Replace(u.UserInfo + "@", "", StringComparison.Ordinal);
    }

    /// <summary>Starts the transfer. The returned operation (and <see cref="IsDone"/>) completes in a later frame.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_op != null) throw new InvalidOperationException("a web request is sent once");
        _op = new WebRequestAsyncOperation(this);
        var queue = _queue = MainThreadQueue.Current;
        queue.EveryFrame(() =>
        {
            if (IsDone) return false;
            long total = Interlocked.Read(ref _total), got = Interlocked.Read(ref _received);
            DownloadedBytes = got;
            if (total > 0) DownloadProgress = Math.Min(1f, (float)got / total);
            _op.SetProgress(DownloadProgress);
            return true;
        });

        if (!BeforeSend(out string? refusal))
        {
            queue.Post(() => Complete(WebRequestResult.DataProcessingError, 0, refusal, null));
            return _op;
        }
        if (TryAnswerLocally()) return _op;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            queue.Post(() => Complete(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: unsupported address", null));
            return _op;
        }
        if (Method.Length == 0 || !Method.All(char.IsAsciiLetterUpper))
        {
            queue.Post(() => Complete(WebRequestResult.DataProcessingError, 0, "unknown method", null));
            return _op;
        }

        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _cts.Token;
        HttpRequestMessage msg;
        try { msg = BuildMessage(uri); }
        catch (Exception e)
        {
            queue.Post(() => Complete(WebRequestResult.DataProcessingError, 0, e.Message, null));
            return _op;
        }
        var gate = StartGate;
        _ = Task.Run(() => Transfer(msg, gate, token, queue));
        return _op;
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var msg = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (UploadData != null)
        {
            var content = new ByteArrayContent(UploadData);
            if (!string.IsNullOrEmpty(ContentType)) content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            msg.Content = content;
        }
        foreach (var (k, v) in _headers)
        {
            if (!msg.Headers.TryAddWithoutValidation(k, v))
            {
                msg.Content ??= new ByteArrayContent([]);
                msg.Content.Headers.TryAddWithoutValidation(k, v);
            }
        }
        return msg;
    }

    private async Task Transfer(HttpRequestMessage msg, Task? gate, CancellationToken token, MainThreadQueue queue)
    {
        long code = 0;
        try
        {
            if (gate is { IsCompleted: false }) await gate.WaitAsync(token).ConfigureAwait(false);
            using (msg)
            using (var resp = await Client.Value.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                code = (long)resp.StatusCode;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                Interlocked.Exchange(ref _total, resp.Content.Headers.ContentLength ?? -1);
                long max = Math.Max(0, MaxResponseBytes);
                if (resp.Content.Headers.ContentLength > max) throw new ResponseTooLargeException(max);
                var buffer = new MemoryStream();
                await using (var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                {
                    var chunk = new byte[16384];
                    int n;
                    while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                    {
                        if (buffer.Length + n > max) throw new ResponseTooLargeException(max);
                        buffer.Write(chunk, 0, n);
                        Interlocked.Add(ref _received, n);
                    }
                }
                byte[] data = buffer.ToArray();
                string reason = resp.ReasonPhrase ?? resp.StatusCode.ToString();
                string httpVersion = $"HTTP/{resp.Version.Major}.{resp.Version.Minor}";
                WebRequestResult result;
                string? error = null;
                if (code >= 400)
                {
                    result = WebRequestResult.ProtocolError;
                    error = $"{httpVersion} {code} {reason}";
                }
                else
                {
                    // Subclasses check and store what came (hashes, files) off the engine thread.
                    result = WebRequestResult.Success;
                    try { error = ProcessResponse(data); }
                    catch (Exception e) { error = e.Message; }
                    if (error != null) result = WebRequestResult.DataProcessingError;
                }
                queue.Post(() =>
                {
                    foreach (var (k, v) in headers) _responseHeaders[k] = v;
                    Complete(result, code, error, data);
                });
            }
        }
        catch (ResponseTooLargeException e)
        {
            Log.Warning($"response of {Redact(Url)} over {e.Limit} bytes: refused");
            queue.Post(() => Complete(WebRequestResult.DataProcessingError, code, TooLargeError, null));
        }
        catch (OperationCanceledException)
        {
            string why = _aborted ? "Request aborted" : "Request timeout";
            queue.Post(() => Complete(WebRequestResult.ConnectionError, code, why, null));
        }
        catch (Exception e)
        {
            string why = e is HttpRequestException h ? "Cannot connect to destination host: " + (h.HttpRequestError.ToString()) : e.GetType().Name;
            queue.Post(() => Complete(WebRequestResult.ConnectionError, code, why, null));
        }
    }

    /// <summary>Checks before sending; false refuses the request with the given error.</summary>
    protected virtual bool BeforeSend(out string? error)
    {
        error = null;
        return true;
    }

    /// <summary>True when the answer is produced without a transfer; it must then call <see cref="CompleteLocally"/>.</summary>
    protected virtual bool TryAnswerLocally() => false;

    /// <summary>Runs off the engine thread on a 2xx/3xx body; returns an error text to fail the request.</summary>
    protected virtual string? ProcessResponse(byte[] data) => null;

    /// <summary>Runs on the engine thread just before the request reports done.</summary>
    protected virtual void OnCompleted() { }

    /// <summary>Finishes the request without any transfer (answers served locally, such as a cache hit). Any thread.</summary>
    protected void CompleteLocally(WebRequestResult result, long code, string? error, byte[]? data) =>
        _queue?.Post(() => Complete(result, code, error, data));

    private void Complete(WebRequestResult result, long code, string? error, byte[]? data)
    {
        if (IsDone) return;
        Result = result;
        ResponseCode = code;
        Error = error;
        Data = data;
        if (data != null) DownloadedBytes = data.Length;
        DownloadProgress = 1f;
        UploadProgress = 1f;
        IsDone = true;
        string line = $"http {Method} {Redact(Url)} -> {(code == 0 ? "no answer" : code.ToString())}{(error != null ? ", " + error : "")}";
        if (result == WebRequestResult.Success) Log.Info(line);
        else Log.Warning(line);
        try { OnCompleted(); }
        catch (Exception e) { Log.Exception(e, "web request completion"); }
        _op?.Done();
        _cts?.Dispose();
        _cts = null;
    }

    /// <summary>Gives up the transfer; it reports a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (!IsDone && IsSent) Abort();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The running transfer of a <see cref="WebRequest"/>; yield it in a routine to wait for the end.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void SetProgress(float p) => Progress = p;
    internal void Done() => Finish();
}

/// <summary>A response body over the request's limit; the transfer stops there.</summary>
internal sealed class ResponseTooLargeException(long limit) : Exception("response over " + limit + " bytes")
{
    public long Limit { get; } = limit;
}
