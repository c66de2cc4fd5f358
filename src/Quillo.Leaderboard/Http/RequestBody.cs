using System.Buffers;

namespace Quillo.Leaderboard.Http;

/// <summary>Reads a request body up to a limit without trusting Content-Length.</summary>
internal static class RequestBody
{
    /// <summary>The body, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
        try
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
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
