using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Marrowick.Services;

/// <summary>
/// The one HTTP connection to the backend. Every call has a time limit of its own, so a stopped backend
/// ends a call with a failed task rather than leaving the game waiting.
/// </summary>
internal sealed class BackendClient : IDisposable
{
    private readonly HttpClient _http;

    public BackendClient(Uri baseAddress, TimeSpan timeout)
    {
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        Timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            // A restarted backend may come back on a new socket; do not hold on to dead connections.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        _http = new HttpClient(handler, disposeHandler: true)
        {
            BaseAddress = BaseAddress,
            // Limits are set per call below; the client-wide one would also cut long-lived listener streams.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public Uri BaseAddress { get; }

    public TimeSpan Timeout { get; }

    /// <summary>Absolute address of a backend-relative path, or the address itself when it already is absolute.</summary>
    public Uri Resolve(string relativeOrAbsolute) =>
        Uri.TryCreate(relativeOrAbsolute, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https"
            ? absolute
            : new Uri(BaseAddress, relativeOrAbsolute.TrimStart('/'));

    /// <summary>
    /// Sends a request built fresh by <paramref name="build"/> (so it can be sent again after a token refresh).
    /// Returns the response with its body read; a non-success status is returned, not thrown. A 503 (the backend's
    /// database is briefly unavailable, or the server is full) is sent again after the wait it asks for, as long as
    /// the call's time limit leaves room; past that the 503 itself is returned.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(
        Func<HttpRequestMessage> build,
        CancellationToken ct,
        TimeSpan? timeout = null,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        var limit = timeout ?? Timeout;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(limit);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var backOff = MinRetryWait;

        // The last 503, kept (its body read) so that a call whose time runs out while it tries again ends with the
        // backend's own reason rather than as a backend that did not answer.
        HttpResponseMessage? unavailable = null;
        while (true)
        {
            using var request = build();
            HttpResponseMessage? response = null;
            try
            {
                response = await _http.SendAsync(request, completion, cts.Token).ConfigureAwait(false);

                // A 503's body is read whatever the caller asked, so that it can be handed back later.
                if (completion == HttpCompletionOption.ResponseContentRead || response.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable)
                {
                    await response.Content.LoadIntoBufferAsync(cts.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
            {
                response?.Dispose();
                if (unavailable is not null)
                {
                    return unavailable;
                }

                throw new BackendTimeoutException($"the backend did not answer within {limit.TotalSeconds:0.#} s ({request.Method} {Describe(request)})", e);
            }
            catch (HttpRequestException e)
            {
                response?.Dispose();
                unavailable?.Dispose();
                throw new HttpRequestException($"the backend could not be reached ({request.Method} {Describe(request)}): {e.Message}", e, e.StatusCode);
            }

            unavailable?.Dispose();
            unavailable = null;
            if (response.StatusCode != System.Net.HttpStatusCode.ServiceUnavailable)
            {
                return response;
            }

            var wait = RetryWait(response, backOff);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) + wait >= limit)
            {
                return response;
            }

            unavailable = response;
            backOff = TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, MaxRetryWait.Ticks));
            try
            {
                await Task.Delay(wait, cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                return unavailable;
            }
        }
    }

    private static readonly TimeSpan MinRetryWait = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan MaxRetryWait = TimeSpan.FromSeconds(5);

    /// <summary>The backend's Retry-After, or the back-off when it gave none, within 0.2-5 s.</summary>
    private static TimeSpan RetryWait(HttpResponseMessage response, TimeSpan backOff)
    {
        var asked = response.Headers.RetryAfter switch
        {
            { Delta: { } delta } => delta,
            { Date: { } date } => date - TimeProvider.System.GetUtcNow(),
            _ => backOff,
        };
        return TimeSpan.FromTicks(Math.Clamp(asked.Ticks, MinRetryWait.Ticks, MaxRetryWait.Ticks));
    }

    /// <summary>The address without its query: a signed download address is a credential and stays out of messages.</summary>
    private string Describe(HttpRequestMessage request) =>
        request.RequestUri is null ? "" : (request.RequestUri.IsAbsoluteUri ? request.RequestUri : new Uri(BaseAddress, request.RequestUri)).GetLeftPart(UriPartial.Path);

    public static HttpRequestMessage Request(HttpMethod method, string path, string? accessToken = null, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = content };
        if (accessToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        }

        return request;
    }

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public static StringContent Json<T>(T value) => Json(JsonSerializer.Serialize(value, ServicesJson.Options));

    /// <summary>Throws a <see cref="BackendException"/> carrying the backend's reason when the status is not a success.</summary>
    public static async Task EnsureSuccessAsync(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode)
        {
            return;
        }

        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        var (code, reason) = ParseError(body);
        var request = response.RequestMessage;
        throw new BackendException(
            response.StatusCode,
            code,
            $"{request?.Method} {request?.RequestUri?.AbsolutePath}: {(int)response.StatusCode} {response.ReasonPhrase}{(reason is null ? "" : " — " + reason)}");
    }

    public static async Task<T> ReadJsonAsync<T>(HttpResponseMessage response)
    {
        await EnsureSuccessAsync(response).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return JsonSerializer.Deserialize<T>(body, ServicesJson.Options)
            ?? throw new InvalidDataException($"{response.RequestMessage?.RequestUri?.AbsolutePath}: empty answer");
    }

    private static (string? Code, string? Reason) ParseError(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            return (null, null);
        }

        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                var root = doc.RootElement;
                if (root.TryGetProperty("error", out var inner) && inner.ValueKind == JsonValueKind.Object)
                {
                    root = inner;
                }

                string? Text(string name) =>
                    root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                var code = Text("code");
                var reason = Text("message") ?? Text("detail") ?? Text("title");
                return (code, reason);
            }
        }
        catch (JsonException)
        {
            // Not JSON: the text itself is the reason.
        }

        return (null, body.Length > 300 ? body[..300] : body);
    }

    public void Dispose() => _http.Dispose();
}

internal static class ServicesJson
{
    /// <summary>The backend's bodies: camelCase names.</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}
