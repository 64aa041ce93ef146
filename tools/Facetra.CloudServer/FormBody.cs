using System.Buffers;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Facetra.CloudServer;

/// <summary>
/// The one field "data" of a URL-encoded form, read once: the body goes into one array (at most the
/// server's limit), taken once its bytes come, and the field is decoded in place, into the UTF-8
/// bytes the JSON reader takes as they are. No text copies of an upload are made on the way.
/// </summary>
internal static class FormBody
{
    public enum Outcome { Read, TooLarge, Missing, Several, Busy, TooSlow }

    /// <summary>Bodies from this size on are taken from the pool given, not made anew each time.</summary>
    public const int PooledFrom = 64 * 1024;

    /// <summary>
    /// What every body may hold without a share of the budget: requests this small (every load, most
    /// deletes and order writes) never wait for large uploads.
    /// </summary>
    public const int Unbudgeted = 16 * 1024;


    /// <summary>Where a body's bytes go and what it may take: its limit, the pool of large arrays, the shared budget, its time.</summary>
    public sealed record Reading(long Limit, ArrayPool<byte> Pool, MemoryBudget Budget, TimeSpan Time, ILogger Log);

    /// <summary>A body read: the field "data" in it, held until it is disposed.</summary>
    public sealed class Body : IDisposable
    {
        private byte[]? array;
        private readonly ArrayPool<byte>? pool;
        private readonly MemoryBudget? budget;
        private readonly System.Net.IPAddress? peer;
        private readonly long charged;

        public Body(byte[] array, ArrayPool<byte>? pool, MemoryBudget? budget = null, System.Net.IPAddress? peer = null, long charged = 0)
        {
            this.array = array;
            this.pool = pool;
            this.budget = budget;
            this.peer = peer;
            this.charged = charged;
        }

        public ReadOnlyMemory<byte> Data { get; set; }

        internal byte[] Array => array ?? throw new ObjectDisposedException(nameof(Body));

        public void Dispose()
        {
            if (array == null) return;
            if (pool != null) pool.Return(array);
            budget?.Give(peer, charged);
            array = null;
            Data = default;
        }
    }

    /// <summary>
    /// The decoded bytes of the field "data", or why there are none. A body's first bytes go into a
    /// small array of its own; once more come, it takes its whole length from the budget (waiting
    /// while the budget is spent) and moves to a pooled array of that length. Its time counts only
    /// while it is read. Disposing the body gives back its array and its share.
    /// </summary>
    public static async Task<(Outcome Outcome, Body? Body)> ReadData(HttpRequest request, Reading reading, CancellationToken cancel)
    {
        var (outcome, body, length) = await readAll(request, reading, cancel);
        if (body == null) return (outcome, null);
        var (found, data) = FindData(body.Array.AsMemory(0, length));
        if (found != Outcome.Read)
        {
            body.Dispose();
            return (found, null);
        }
        body.Data = data;
        return (found, body);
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

    // The body in one array: a fresh small one first, then, once more comes, a pooled one of its
    // declared length (or the limit when it declares none); none past the limit.
    private static async Task<(Outcome Outcome, Body? Body, int Length)> readAll(HttpRequest request, Reading reading, CancellationToken cancel)
    {
        long limit = reading.Limit;
        long? declared = request.ContentLength;
        if (declared > limit || declared > Array.MaxLength)
        {
            // The server's own body limit refuses it at the first read and closes the connection behind it.
            _ = await request.Body.ReadAsync(new byte[1], cancel);
            return (Outcome.TooLarge, null, 0);
        }
        long whole = declared ?? Math.Min(limit, Array.MaxLength);
        var peer = request.HttpContext.Connection.RemoteIpAddress;
        // The body's own time, told apart from the client's going by its own source. Either ends a read
        // in progress as a cancelled read that is then given back, never by a cancelled token: a read
        // cancelled that way stays under way for the framework, whose draining of the rest then fails.
        using var clock = new CancellationTokenSource();
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, clock.Token);
        var reader = request.BodyReader;
        using var stop = either.Token.Register(() => reader.CancelPendingRead());
        var left = reading.Time;
        var started = System.Diagnostics.Stopwatch.StartNew();
        clock.CancelAfter(left);

        var array = new byte[(int)Math.Min(whole, Unbudgeted)];
        bool pooled = false;
        long charged = 0;
        int length = 0;
        try
        {
            while (true)
            {
                if (length == Math.Min(array.Length, whole))
                {
                    if (length >= whole)
                    {
                        // A body that declares no length ends at the limit, or is too large.
                        if (declared != null || await readInto(reader, new byte[1], either.Token) == 0) break;
                        giveBack();
                        return (Outcome.TooLarge, null, 0);
                    }
                    // Past its free part a body takes its whole share at once, never a part of it: bodies each
                    // holding part of theirs and waiting for the rest could hold all of it and wait for ever.
                    long next = whole;
                    // The share waited for is not the body's time: it is not read meanwhile.
                    clock.CancelAfter(Timeout.InfiniteTimeSpan);
                    left -= started.Elapsed;
                    long share = Math.Min(next, limit) - charged;
                    if (!await reading.Budget.TakeAsync(peer, share, cancel))
                    {
                        giveBack();
                        return (Outcome.Busy, null, 0);
                    }
                    charged += share;
                    reading.Log.LogDebug("a body takes {Bytes} bytes of the memory for bodies ({Used} of {Total} in use)", share, reading.Budget.Used, reading.Budget.Total);
                    if (left <= TimeSpan.Zero)
                    {
                        giveBack();
                        return (Outcome.TooSlow, null, 0);
                    }
                    started.Restart();
                    clock.CancelAfter(left);
                    var grown = next >= PooledFrom ? reading.Pool.Rent((int)next) : new byte[next];
                    array.AsSpan(0, length).CopyTo(grown);
                    if (pooled) reading.Pool.Return(array);
                    array = grown;
                    pooled = next >= PooledFrom;
                }
                int want = (int)Math.Min(array.Length, whole) - length;
                int n = await readInto(reader, array.AsMemory(length, want), either.Token);
                if (n == 0)
                {
                    if (declared != null) throw new IOException("the request ended before its declared length");
                    break;
                }
                length += n;
                if (declared != null && length == declared) break;
            }
            return (Outcome.Read, new Body(array, pooled ? reading.Pool : null, reading.Budget, peer, charged), length);
        }
        catch (OperationCanceledException) when (clock.IsCancellationRequested)
        {
            giveBack();
            return (Outcome.TooSlow, null, 0);
        }
        catch
        {
            giveBack();
            throw;
        }

        void giveBack()
        {
            if (pooled) reading.Pool.Return(array);
            pooled = false;
            reading.Budget.Give(peer, charged);
            charged = 0;
        }
    }

    /// <summary>
    /// Up to <paramref name="into"/>'s length of the body's next bytes; 0 at its end. A read cancelled
    /// (<paramref name="stopped"/> cancels it) is given back before it throws, so none stays under way.
    /// </summary>
    private static async ValueTask<int> readInto(System.IO.Pipelines.PipeReader reader, Memory<byte> into, CancellationToken stopped)
    {
        while (true)
        {
            var result = await reader.ReadAsync(CancellationToken.None);
            var buffer = result.Buffer;
            if (result.IsCanceled)
            {
                reader.AdvanceTo(buffer.Start);
                throw new OperationCanceledException(stopped);
            }
            if (!buffer.IsEmpty)
            {
                int n = (int)Math.Min(buffer.Length, into.Length);
                buffer.Slice(0, n).CopyTo(into.Span);
                reader.AdvanceTo(buffer.GetPosition(n));
                return n;
            }
            reader.AdvanceTo(buffer.Start);
            if (result.IsCompleted) return 0;
        }
    }
}
