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

    /// <summary>The decoded bytes of the field "data", or why there are none.</summary>
    public static async Task<(Outcome Outcome, ReadOnlyMemory<byte> Data)> ReadData(HttpRequest request, long limit, CancellationToken cancel)
    {
        var body = await readAll(request, limit, cancel);
        if (body == null) return (Outcome.TooLarge, default);
        return FindData(body);
    }

    /// <summary>The field "data" of a form's bytes, decoded in place; "+" is a space, "%XY" a byte.</summary>
    internal static (Outcome Outcome, ReadOnlyMemory<byte> Data) FindData(byte[] body)
    {
        ReadOnlyMemory<byte> found = default;
        int count = 0;
        for (int start = 0; start <= body.Length;)
        {
            int end = Array.IndexOf(body, (byte)'&', start);
            if (end < 0) end = body.Length;
            int eq = Array.IndexOf(body, (byte)'=', start, end - start);
            int nameEnd = eq < 0 ? end : eq;
            if (isData(body.AsSpan(start, nameEnd - start)))
            {
                count++;
                int from = eq < 0 ? end : eq + 1;
                found = body.AsMemory(from, decode(body.AsSpan(from, end - from)));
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

    // The body in one array of its declared length, or grown to its end when it declares none; null past the limit.
    private static async Task<byte[]?> readAll(HttpRequest request, long limit, CancellationToken cancel)
    {
        if (request.ContentLength is long declared)
        {
            if (declared > limit || declared > Array.MaxLength)
            {
                // The server's own body limit refuses it at the first read and closes the connection behind it.
                _ = await request.Body.ReadAsync(new byte[1], cancel);
                return null;
            }
            var exact = new byte[declared];
            int read = 0;
            while (read < exact.Length)
            {
                int n = await request.Body.ReadAsync(exact.AsMemory(read), cancel);
                if (n == 0) throw new IOException("the request ended before its declared length");
                read += n;
            }
            return exact;
        }
        var buffer = new byte[Math.Min(limit, 16 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length >= limit) return await request.Body.ReadAsync(new byte[1], cancel) == 0 ? buffer : null;
                Array.Resize(ref buffer, (int)Math.Min(limit, (long)buffer.Length * 2));
            }
            int n = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
            if (n == 0) break;
            length += n;
        }
        return buffer[..length];
    }
}
