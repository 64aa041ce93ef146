/*
 * Sends requests through the storage layer's WebRequest to a loopback HTTP server that answers
 * with a redirect, and checks that the redirect ends the request as a failure. Two listeners run
 * per case: one answers with the status under test and a Location pointing at the other, which
 * records anything that reaches it. Each listener serves from its own background thread, so the
 * list of recorded requests is shared with the test thread and is read and written under a lock.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using WebRequest = ZelDB.Storage.WebRequest;

namespace ZelLib.Tests.DB;

public class WebRequestRedirectTests
{
    /// <summary>A listener on 127.0.0.1 that answers every request with one status and a Location, and counts what reached it.</summary>
    private sealed class Listener : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly List<string> bodies = new();

        public Listener(int status, string location = "")
        {
            // HttpListener needs a fixed port in its prefix, so a TcpListener on port 0 lets the
            // system pick a free one, which is read and released before the prefix is added.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(Url);
            listener.Start();
            // As a background thread it cannot keep the test process alive if it is still waiting
            // for a request.
            new Thread(() => serve(status, location)) { IsBackground = true }.Start();
        }

        public string Url { get; }

        /// <summary>
        /// Hands out a copy made under the lock, so an assertion can walk it while the serving
        /// thread adds more.
        /// </summary>
        public IReadOnlyList<string> Bodies { get { lock (bodies) return bodies.ToArray(); } }

        private void serve(int status, string location)
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // GetContext blocks until a request comes; stopping the listener in Dispose makes
                // it throw, and that is how this thread ends.
                try { ctx = listener.GetContext(); }
                catch (Exception) { return; }
                using (var reader = new StreamReader(ctx.Request.InputStream))
                {
                    var body = Blocking.Run(() => reader.ReadToEndAsync());
                    // Recorded before the response is closed, so a request is already in the list
                    // when its sender gets the reply.
                    lock (bodies) bodies.Add(ctx.Request.HttpMethod + " " + body);
                }
                ctx.Response.StatusCode = status;
                if (location.Length > 0) ctx.Response.RedirectLocation = location;
                ctx.Response.ContentLength64 = 0;
                ctx.Response.Close();
            }
        }

        public void Dispose()
        {
            try { listener.Stop(); listener.Close(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
        }
    }

    // A loopback server that hands a request on with a redirect must not carry it anywhere:
    // a password form, and the region lookup's GET.
    [Theory]
    [InlineData("POST", 307)]
    [InlineData("POST", 308)]
    [InlineData("GET", 302)]
    [InlineData("GET", 301)]
    public async Task ARedirectIsAFailureAndTheOtherAddressSeesNothing(string method, int status)
    {
        // Made first because the redirecting listener needs its address for the Location.
        using var elsewhere = new Listener(200);
        using var first = new Listener(status, elsewhere.Url + "taken");
        var request = method == "POST"
            ? WebRequest.Post(first.Url + "WriteStaticArtOrders", new Dictionary<string, string> { ["data"] = "{}", ["password"] = "hunter2" })
            : WebRequest.Get(first.Url + "region");

        await request.Send();

        Assert.Single(first.Bodies);
        Assert.Empty(elsewhere.Bodies);
        // The request keeps the redirect's own status; a followed redirect would have ended with
        // the 200 of the other listener.
        Assert.Equal(status, request.StatusCode);
        Assert.StartsWith("HTTP/", request.Error);
        Assert.Contains("redirects to " + elsewhere.Url + "taken; redirects are not followed", request.Error);
        Assert.Equal("", request.Text);
    }
}
