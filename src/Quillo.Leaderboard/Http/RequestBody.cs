using System.Buffers;

namespace Quillo.Leaderboard.Http;

/// <summary>Reads a request body up to a limit without trusting Content-Length.</summary>
internal static class RequestBody
{
    // Left set when a read ends in cancellation, so the deadline that ended it is told apart from a slow reply.
    private const string ReadingKey = "quillo.body-reading";

    /// <summary>True when the request's time ran out while its body was still arriving: the client's slowness, a 408.</summary>
    public static bool WasReading(HttpContext context) => context.Items.ContainsKey(ReadingKey);

    /// <summary>The body, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    /// <exception cref="SlowBodyException">The body came slower than the server's least data rate.</exception>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
        request.HttpContext.Items[ReadingKey] = true;
        try
        {
            byte[]? body = await ReadUpToAsync(request, buffer, limit);
            request.HttpContext.Items.Remove(ReadingKey);
            return body;
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            throw new SlowBodyException(error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<byte[]?> ReadUpToAsync(HttpRequest request, byte[] buffer, int limit)
    {
        int total = 0;
        while (total <= limit)
        {
            int read = await request.Body.ReadAsync(buffer.AsMemory(total, limit + 1 - total), request.HttpContext.RequestAborted);
            if (read == 0)
            {
                return buffer.AsSpan(0, total).ToArray();
            }
            total += read;
        }
        return null;
    }
}

/// <summary>A request body that came too slowly (the server's least data rate).</summary>
internal sealed class SlowBodyException(Exception inner) : IOException("the body came too slowly", inner);
