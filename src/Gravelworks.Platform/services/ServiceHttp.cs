namespace Gravelworks.Platform.Services;

/// <summary>
/// The one HTTP client of the game's outside services, shared for the whole process so connections
/// are reused. Each request brings its own short timeout; the client's own is only an upper bound.
/// </summary>
public static class ServiceHttp
{
    /// <summary>Longest answer read from any service.</summary>
    public const int MaxResponseBytes = 256 * 1024;

    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        Timeout = TimeSpan.FromSeconds(30),
        MaxResponseContentBufferSize = MaxResponseBytes,
    };

    /// <summary>
    /// Posts a URL-encoded form and returns the answer's body. Throws <see cref="HttpRequestException"/>
    /// for a refused connection or an answer that is not a success, and
    /// <see cref="TaskCanceledException"/> when <paramref name="timeout"/> passes first.
    /// </summary>
    public static async Task<string> PostFormAsync(Uri address, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        using var content = new FormUrlEncodedContent(fields);
        using var answer = await Client.PostAsync(address, content, cts.Token).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        return await answer.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
    }
}
