using System.Buffers;
using Microsoft.AspNetCore.Http;

namespace Facetra.CloudServer;

/// <summary>
/// The one field "data" of a URL-encoded form, read once: the body goes into one array of its
/// length (at most the server's limit) and the field is decoded in place, into the UTF-8 bytes
/// the JSON reader takes as they are. No text copies of an upload are made on the way.
/// </summary>
internal static class FormBody
{
    public enum Outcome { Read, TooLarge, Missing, Several }

    /// <summary>Bodies from this size on are taken from the pool given, not made anew each time.</summary>
    public const int PooledFrom = 64 * 1024;

    /// <summary>A body read: the field "data" in it, held until it is disposed.</summary>
    public sealed class Body(byte[] array, ArrayPool<byte>? pool) : IDisposable
    {
        private byte[]? array = array;

        public ReadOnlyMemory<byte> Data { get; set; }

        internal byte[] Array => array ?? throw new ObjectDisposedException(nameof(Body));

        public void Dispose()
        {
            if (array != null && pool != null) pool.Return(array);
            array = null;
            Data = default;
        }
    }

    /// <summary>
    /// The decoded bytes of the field "data", or why there are none. The body's array comes from
    /// <paramref name="pool"/> when it is large; disposing the body gives it back.
    /// </summary>
    public static async Task<(Outcome Outcome, Body? Body)> ReadData(HttpRequest request, long limit, ArrayPool<byte> pool, CancellationToken cancel)
    {
        var (body, length) = await readAll(request, limit, pool, cancel);
        if (body == null) return (Outcome.TooLarge, null);
        var (outcome, data) = FindData(body.Array.AsMemory(0, length));
        if (outcome != Outcome.Read)
        {
            body.Dispose();
            return (outcome, null);
        }
        body.Data = data;
        return (outcome, body);
    }

    /// <summary>The field "data" of a form's bytes, decoded in place; "+" is a space, "%XY" a byte.</summary>
    internal static (Outcome Outcome, ReadOnlyMemory<byte> Data) FindData(Memory<byte> body)
    {
        ReadOnlyMemory<byte> found = default;
        int count = 0;
        var all = body.Span;
        for (int start = 0; start <= all.Length;)
        {
            int end = all[start..].IndexOf((byte)'&');
            end = end < 0 ? all.Length : start + end;
            int eq = all[start..end].IndexOf((byte)'=');
            int nameEnd = eq < 0 ? end : start + eq;
            if (isData(all[start..nameEnd]))
            {
                count++;
                int from = eq < 0 ? end : nameEnd + 1;
                found = body.Slice(from, decode(all[from..end]));
            }
            start = end + 1;
        }
        return count switch { 0 => (Outcome.Missing, default), 1 => (Outcome.Read, found), _ => (Outcome.Several, default) };
    }

    // The name, decoded as a form's names are, is "data".
    private static bool isData(ReadOnlySpan<byte> name)
    {
        if (name.Length > 3 * 4) return false;
        Span<byte> copy = stackalloc byte[name.Length];
        name.CopyTo(copy);
        return copy[..decode(copy)].SequenceEqual("data"u8);
    }

    /// <summary>Decodes in place; returns the decoded length. A "%" without two hex digits stays as it is.</summary>
    private static int decode(Span<byte> s)
    {
        int o = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte b = s[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%' && i + 2 < s.Length && hex(s[i + 1]) is int hi and >= 0 && hex(s[i + 2]) is int lo and >= 0)
            {
                b = (byte)(hi * 16 + lo);
                i += 2;
            }
            s[o++] = b;
        }
        return o;
    }

    private static int hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    // The body in one array of its declared length, or grown to its end when it declares none; none past the limit.
    private static async Task<(Body? Body, int Length)> readAll(HttpRequest request, long limit, ArrayPool<byte> pool, CancellationToken cancel)
    {
        if (request.ContentLength is long declared)
        {
            if (declared > limit || declared > Array.MaxLength)
            {
                // The server's own body limit refuses it at the first read and closes the connection behind it.
                _ = await request.Body.ReadAsync(new byte[1], cancel);
                return (null, 0);
            }
            var exact = declared >= PooledFrom ? new Body(pool.Rent((int)declared), pool) : new Body(new byte[declared], null);
            try
            {
                int read = 0;
                while (read < declared)
                {
                    int n = await request.Body.ReadAsync(exact.Array.AsMemory(read, (int)declared - read), cancel);
                    if (n == 0) throw new IOException("the request ended before its declared length");
                    read += n;
                }
                return (exact, read);
            }
            catch
            {
                exact.Dispose();
                throw;
            }
        }
        var buffer = new byte[Math.Min(limit, 16 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length >= limit) return await request.Body.ReadAsync(new byte[1], cancel) == 0 ? (new Body(buffer, null), length) : (null, 0);
                Array.Resize(ref buffer, (int)Math.Min(limit, (long)buffer.Length * 2));
            }
            int n = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
            if (n == 0) break;
            length += n;
        }
        return (new Body(buffer, null), length);
    }
}
