/*
 * Buffers a response body in memory before passing the response on, so read failures surface
 * inside SendAsync. SendAsync fetches the response, ReadAsync drains its stream, and the bytes
 * replace the original content. Both share one linked token source whose timer ReadAsync restarts
 * after each chunk, so a long download passes as long as data keeps coming. Stalls and early
 * endings become HttpRequestException, while an oversized body raises BodyTooLargeException.
 */
using System.Globalization;

namespace Sundrift.Platform.Net;

/// <summary>
/// Reads each response whole inside its try, under the body cap and the stall limit, so a
/// connection that closes mid-body or goes quiet fails that try (and can be tried again)
/// instead of failing the caller after the retries have been spent.
/// </summary>
internal sealed class BodyLimitHandler(HttpSettings settings, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(settings.StallTimeout);
        HttpResponseMessage response;
        try
        {
            response = await base.SendAsync(request, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // The caller's token is not cancelled here, so the cancellation counts as a stall; the
            // caller's own cancellation passes through unchanged.
            throw Stalled();
        }
        try
        {
            var body = await ReadAsync(response.Content, stall, ct).ConfigureAwait(false);
            var buffered = new ByteArrayContent(body);
            foreach (var h in response.Content.Headers)
            {
                // ByteArrayContent works out its own length from the buffer, so the old
                // Content-Length is not carried over.
                if (!h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && !h.Key.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase))
                {
                    buffered.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
            }
            // The old content goes only after its headers have been copied.
            response.Content.Dispose();
            response.Content = buffered;
            return response;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            response.Dispose();
            throw Stalled();
        }
        catch (IOException e)
        {
            response.Dispose();
            throw new HttpRequestException(HttpRequestError.ResponseEnded, "The connection closed before the response ended (" + e.Message + ")", e);
        }
        catch
        {
            // Covers an oversized body, a short one found by ReadAsync and the caller's
            // cancellation: the response is released and the exception keeps its type.
            response.Dispose();
            throw;
        }
    }

    private HttpRequestException Stalled() => new(HttpRequestError.Unknown, string.Create(CultureInfo.InvariantCulture, $"Stall timeout: no data for {settings.StallTimeout.TotalSeconds:0.#} s"));

    private async Task<byte[]> ReadAsync(HttpContent content, CancellationTokenSource stall, CancellationToken ct)
    {
        var max = settings.MaxBodyBytes;
        // Refused before any body byte is read; with the default cap, 67108864 bytes pass and
        // 67108865 do not.
        if (content.Headers.ContentLength is { } announced && announced > max)
        {
            throw new BodyTooLargeException($"Response body of {announced} bytes is over the limit of {max} bytes");
        }
        await using var stream = await content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        if (content.Headers.ContentLength is { } length)
        {
            // A known length is read straight into a buffer of that size: no growing copies.
            var body = new byte[length];
            var read = 0;
            while (read < body.Length)
            {
                // One read may return only part of the body, so each continues at the offset
                // reached; a length of 0 skips the loop and gives an empty array.
                var n = await stream.ReadAsync(body.AsMemory(read), stall.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    // Zero bytes means the stream has ended: 600 of 1000 announced bytes fails
                    // here instead of returning a half-filled buffer.
                    throw new HttpRequestException(HttpRequestError.ResponseEnded, $"Response ended after {read} of {length} bytes");
                }
                read += n;
                stall.CancelAfter(settings.StallTimeout);
            }
            return body;
        }
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int got;
        while ((got = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false)) > 0)
        {
            // Without an announced length the cap is checked before each write: with a cap of
            // 100000, a chunk of 81920 is kept and a further 20000 throws.
            if (ms.Length + got > max)
            {
                throw new BodyTooLargeException($"Response body is over the limit of {max} bytes");
            }
            ms.Write(buffer, 0, got);
            stall.CancelAfter(settings.StallTimeout);
        }
        // A caller who cancelled around the last read gets the cancellation, not a body.
        ct.ThrowIfCancellationRequested();
        return ms.ToArray();
    }
}
