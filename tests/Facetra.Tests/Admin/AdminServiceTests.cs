/*
 * Drives the admin service against the server an AdminFixture provides, or against an address
 * handed to the fixture, and checks what the service reports and keeps. Calls with a callback go
 * through f.Call, which returns the result the callback was given, so a test can read its Code: 0
 * for success, 1 for an unreadable reply, 2 for a call that did not get through, 3 for a refusal
 * by the server. f.NewRun followed by f.Setup plays a restart: memory is emptied, then the four
 * tables are loaded from the server. LogCapture holds the log lines that several tests use as
 * evidence.
 */
using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;
using ZelDB.Core;

namespace Facetra.Tests.Admin;

public class AdminServiceTests
{
    /// <summary>
    /// Asks the fixture at each use instead of keeping a reference, so a test that calls f.NewRun()
    /// goes on with the service the fixture has after it.
    /// </summary>
    private static AdminService Service => AdminFixture.Service;

    /// <summary>
    /// Leaves the row's own Id unset: a successful write fills it in, which the first test checks.
    /// The unit size is one cell unless given.
    /// </summary>
    private static ArtOrderValue order(string artId, int order, int w = 1, int h = 1)
    {
        var row = new ArtOrderValue();
        row.ArtId.AsString = artId;
        row.Order.AsInt = order;
        row.UnitSize.AsVector = new Vector2Int(w, h);
        return row;
    }

    /// <summary>
    /// An art with no id stands for one not uploaded yet. UploadArt writes the new id into this
    /// same object on success and leaves it empty on failure.
    /// </summary>
    private static FacetraValue makeArt(string title, string id = "")
    {
        var art = new FacetraValue();
        art.ArtId.AsString = id;
        art.Title.AsString = title;
        return art;
    }

    [Fact]
    public void SetupLoadsTheFourTablesAndOrderWritesNeedThePassword()
    {
        using var f = new AdminFixture();
        Service.SetAdminPassword(AdminFixture.ServerPassword);
        // Number 2 comes before number 1 on purpose: the reload below must give "a", "b", so the
        // order has to come from the Order field and not from the sequence of writing.
        var rows = new[] { order("b", 2), order("a", 1) };
        Assert.Equal(0, f.Call(cb => Service.WriteStaticArtOrders(rows, cb)).Code);
        Assert.All(rows, r => Assert.NotEqual("", r.Id.AsString));
        var dio = new DioramaOrderValue();
        dio.DioramaId.AsString = "dio1";
        Assert.Equal(0, f.Call(cb => Service.WriteStaticDioramaOrders(new[] { dio }, cb)).Code);
        Assert.Equal(0, f.Call(cb => Service.UploadArt(makeArt("kite"), cb)).Code);
        var upDio = new DioramaValue();
        upDio.Title.AsString = "bay";
        Assert.Equal(0, f.Call(cb => Service.UploadDiorama(upDio, cb)).Code);

        // From here on the tables can only hold what Setup reads back, so the checks below prove
        // what the server stored and not what memory still held.
        f.NewRun();
        using (var log = new LogCapture())
        {
            f.Setup();
            foreach (var name in new[] { "ArtOnServerTable", "DioramaOnServerTable", "StaticArtOrderTable", "StaticDioramaOrderTable" })
                Assert.Contains(log.Messages(), m => m.StartsWith("Load " + name + " Code:0", StringComparison.Ordinal));
            Assert.Contains("result >>>> 0", log.Messages());
        }
        Assert.Equal(new[] { "a", "b" }, Service.StaticArtOrderTable.Select(r => r.ArtId.AsString));
        Assert.Equal("dio1", Assert.Single(Service.StaticDioramaOrderTable).DioramaId.AsString);
        Assert.Equal("bay", Assert.Single(Service.DioramaOnServerTable).Title.AsString);
        var kite = Assert.Single(Service.ArtOnServerTable);
        // The lookup must return the table's own object, not an equal copy.
        Assert.Same(kite, Service.GetFacetraValueOnServer(kite.ArtId.AsString));
        Assert.Null(Service.GetFacetraValueOnServer("nobody"));

        // A wrong password is refused and changes nothing, on the server or here.
        Service.SetAdminPassword("not-it");
        var first = Service.StaticArtOrderTable[0];
        Assert.Equal(3, f.Call(cb => Service.DeleteStaticArtOrders(new[] { first }, cb)).Code);
        Assert.Equal(3, f.Call(cb => Service.WriteStaticArtOrders(new[] { order("c", 3) }, cb)).Code);
        // The refused delete took no row out of the local table and the refused write added none,
        // so both rows are still there.
        Assert.Equal(2, Service.StaticArtOrderTable.Count);
        string? reloaded = null;
        // Reloads the order from the server, so the next check covers the server's rows as well.
        // The callback sets the variable, and Await goes on once its probe gives something other
        // than null.
        Service.ReorderStaticArtOrder(() => reloaded = "done");
        f.Await(() => reloaded);
        Assert.Equal(new[] { "a", "b" }, Service.StaticArtOrderTable.Select(r => r.ArtId.AsString));

        // The right one deletes.
        Service.SetAdminPassword(AdminFixture.ServerPassword);
        // Row 0 is "a", the lowest number, so "b" is the row that must be left.
        Assert.Equal(0, f.Call(cb => Service.DeleteStaticArtOrders(new[] { Service.StaticArtOrderTable[0] }, cb)).Code);
        Assert.Equal("b", Assert.Single(Service.StaticArtOrderTable).ArtId.AsString);
    }

    [Fact]
    public void AnUploadedArtTakesItsIdAndIsFoundByANewServiceAndCanBeDeleted()
    {
        using var f = new AdminFixture();
        var art = makeArt("lantern");
        Assert.Equal(0, f.Call(cb => Service.UploadArt(art, cb)).Code);
        var id = art.ArtId.AsString;
        Assert.NotEqual("", id);
        // The uploaded object itself goes into the table, so a later change to it is also a change
        // to what the lookup returns.
        Assert.Same(art, Service.GetFacetraValueOnServer(id));

        f.NewRun();
        Assert.Null(Service.GetFacetraValueOnServer(id));
        f.Setup();
        var back = Service.GetFacetraValueOnServer(id);
        Assert.Equal("lantern", back!.Title.AsString);
        // Passes the object that came out of the table. No password was set in this test, so
        // uploading and deleting a user's art work without one, unlike the order writes.
        Assert.Equal(0, f.Call(cb => Service.DeleteUserArts(new[] { back }, cb)).Code);
        Assert.Empty(Service.ArtOnServerTable);
    }

    [Fact]
    public void AServerThatIsDownGivesNetworkFailuresAndTheCallbackStillRuns()
    {
        using var f = new AdminFixture();
        // Stopped before the new run, so all four loads of Setup meet a closed port.
        f.StopServer();
        f.NewRun();
        using var log = new LogCapture();
        f.Setup();
        var loads = log.Messages().Where(m => m.StartsWith("Load ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, loads.Length);
        Assert.All(loads, m => Assert.Contains("Code:2", m));
        Assert.All(loads, m => Assert.EndsWith("/ Count : 0", m));
        // This line reads 0 even though all four loads failed, so it only tells that Setup came to
        // its end; the "Load" lines carry the outcome of each table.
        Assert.Contains("result >>>> 0", log.Messages());
        var art = makeArt("never sent");
        Assert.Equal(2, f.Call(cb => Service.UploadArt(art, cb)).Code);
        // A failed upload must leave no trace: no id on the art and no row in the table.
        Assert.Equal("", art.ArtId.AsString);
        Assert.Empty(Service.ArtOnServerTable);
    }

    /// <summary>
    /// The code alone cannot decide. Code 2 with a refused connection means no server, but code 2
    /// with an HTTP 500 line, a bad certificate, an oversized or a cut reply means that something
    /// did answer. Likewise 999 with "Request timeout" counts as unanswered, while 999 with the
    /// TOO_SLOW text does not. The message has to be read too, so rewording those constants can
    /// change the verdict.
    /// </summary>
    [Theory]
    [InlineData(2, "Connection refused (127.0.0.1:5080)", true)]
    [InlineData(999, "Request timeout", true)]
    [InlineData(2, "HTTP/1.1 500 Internal Server Error", false)]
    [InlineData(1, "", false)]
    [InlineData(3, "", false)]
    [InlineData(2, ZelDB.Storage.WebRequest.UNTRUSTED_CERTIFICATE + " (The remote certificate is invalid)", false)]
    [InlineData(2, ZelDB.Storage.WebRequest.TOO_LARGE + "16777216 bytes", false)]
    [InlineData(999, ZelDB.Storage.WebRequest.TOO_SLOW + ": no whole reply in 10 s", false)]
    [InlineData(2, ZelDB.Storage.WebRequest.CLOSED_MID_REPLY + " (The response ended prematurely.)", false)]
    public void OnlyAFailureWithoutAnyReplyMeansNoServerAnswers(int code, string message, bool unanswered) =>
        Assert.Equal(unanswered, AdminService.IsUnanswered(new ZelDB.Storage.Result(code, "", 0, message)));

    [Fact]
    public void AServerThatTakesTheConnectionButNeverAnswersIsSaidToBeTooSlowNotAbsent()
    {
        // Port 0 lets the system pick a free port. The listener is started but no connection is
        // ever accepted by the code; the system still completes the handshake, so the client
        // connects and then waits for bytes that never come.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // The real port can be read only after Start; before that the endpoint still says 0.
            var url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            using var f = new AdminFixture(url);
            // Must be set before Setup sends its requests. It keeps the test short, and its value
            // comes back in the expected text as "in 2 s".
            Settings.Set(ZelDB.Storage.WebRequest.TIMEOUT_SETTING, "2");
            f.Setup();
            Assert.False(Service.NoServerAnswered);
            Assert.Equal("The server at " + url + " did not answer as expected:\nThe server is too slow: no whole reply in 2 s.\n(Error 999)", Service.LoadProblemText);
        }
        finally
        {
            // Frees the port even when an assertion above throws.
            silent.Stop();
        }
    }

    [Fact]
    public void AServerThatClosesTheConnectionInTheMiddleOfItsReplyIsSaidToHaveDoneSo()
    {
        // The text begins like a valid success reply with result 0, so what makes the load fail is
        // the cut and not the content.
        using var half = new JunkServer("{\"result\":0,\"data\":[],\"message\":\"a reply that never ends whole\"}", cut: true);
        using var f = new AdminFixture(half.BaseUrl);
        f.Setup();
        Assert.False(Service.NoServerAnswered);
        // Advice to start a server would mislead here, since one is running and did reply in part.
        Assert.DoesNotContain("Start the development server", Service.LoadProblemText);
        Assert.StartsWith("The server at " + half.BaseUrl + " did not answer as expected:\nThe server closed the connection in the middle of its reply.\n(Error 2,",
            Service.LoadProblemText);
    }

    [Fact]
    public void AServerThatAnswersWithJunkIsNotTakenForAnAbsentOne()
    {
        using var junk = new JunkServer("<html>an error page</html>");
        using var f = new AdminFixture(junk.BaseUrl);
        f.Setup();
        Assert.False(Service.NoServerAnswered);
        // LoadProblem keeps the raw result of each table by name, while LoadProblemText is the
        // wording for the user. Code 1 shows that a reply came but could not be read.
        Assert.Contains("ArtOnServerTable: Code:1", Service.LoadProblem);
    }

    [Fact]
    public void AReplyThatIsNoTableOrRecordIsAFailure()
    {
        using var junk = new JunkServer("<html>an error page</html>");
        using var f = new AdminFixture(junk.BaseUrl);
        using var log = new LogCapture();
        f.Setup();
        var loads = log.Messages().Where(m => m.StartsWith("Load ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, loads.Length);
        Assert.All(loads, m => Assert.Contains("Code:1", m));
        var art = makeArt("kept");
        // The reply arrived, so the failure is 1 and not the 2 of a server that is down, and the
        // art again gets no id.
        Assert.Equal(1, f.Call(cb => Service.UploadArt(art, cb)).Code);
        Assert.Equal("", art.ArtId.AsString);
        Service.SetAdminPassword(AdminFixture.ServerPassword);
        Assert.Equal(1, f.Call(cb => Service.WriteStaticArtOrders(new[] { order("x", 1) }, cb)).Code);
        Assert.Empty(Service.StaticArtOrderTable);
    }

    [Theory]
    [InlineData("https://cloud.example.org", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/cf", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://cloud.example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("not an address", false)]
    public void ThePasswordGoesOnlyOverHttpsOrToThisMachine(string url, bool allowed) =>
        Assert.Equal(allowed, AdminService.MaySendPasswordTo(url));

    [Fact]
    public void ThePasswordIsNotSentOverPlainHttpToAnotherMachine()
    {
        // A listener on this machine that a non-loopback address of it would reach is not needed:
        // the refusal comes before any request.
        using var f = new AdminFixture("http://192.0.2.10:5080");
        Service.SetAdminPassword(AdminFixture.ServerPassword);
        var r = f.Call(cb => Service.WriteStaticArtOrders(new[] { order("x", 1) }, cb));
        // The refusal made on this side uses the same code 2 as a lost connection, not the 3 of a
        // server that said no.
        Assert.Equal(2, r.Code);
        Assert.DoesNotContain(AdminFixture.ServerPassword, r.Message);
    }

    [Fact]
    public void ThePasswordIsKeptOwnerOnlyAndNeverReachesALogOrAnotherFile()
    {
        using var f = new AdminFixture();
        using var log = new LogCapture();
        Assert.Equal("", Service.GetAdminPassword());
        Service.SetAdminPassword(AdminFixture.ServerPassword);
        Assert.Equal(0, f.Call(cb => Service.WriteStaticArtOrders(new[] { order("x", 1) }, cb)).Code);
        // The wrong password contains the right one, so the single search for ServerPassword
        // further down would find either of them in a log line or a file.
        Service.SetAdminPassword("wrong-" + AdminFixture.ServerPassword);
        // ToArray hands over a snapshot, so the call does not work through the live table it may
        // remove rows from.
        Assert.Equal(3, f.Call(cb => Service.DeleteStaticArtOrders(Service.StaticArtOrderTable.ToArray(), cb)).Code);
        Service.SetAdminPassword(AdminFixture.ServerPassword);
        // Both saves put the current state on disk first; without them the file search below could
        // pass merely because little had been written.
        Preferences.Save();
        TableService.Save();

        f.NewRun();
        Assert.Equal(AdminFixture.ServerPassword, Service.GetAdminPassword());
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(AdminFixture.ServerPassword));
        var credentials = CredentialStore.FilePath;
        // Unix file modes do not exist on Windows, where the call throws. Elsewhere the mode must
        // be exactly read and write for the owner, with nothing for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credentials));
        foreach (var file in Directory.GetFiles(f.Folder, "*", SearchOption.AllDirectories))
        {
            // Skips the credentials file, where the password belongs, and the folder named
            // "server"; the remaining files under the fixture's folder must not contain it.
            if (file == credentials || file.Contains(Path.DirectorySeparatorChar + "server" + Path.DirectorySeparatorChar)) continue;
            Assert.DoesNotContain(AdminFixture.ServerPassword, File.ReadAllText(file));
        }
    }

    [Fact]
    public void TheArtOrderListLaysOutShortLastRowsAsSingleCells()
    {
        using var f = new AdminFixture();
        using var log = new LogCapture();
        Assert.Empty(AdminService.BuildCollectionArrange());
        Assert.Contains("build size 0", log.Messages());

        // A row is three cells wide. "wide" fills the first alone. "p" and "q" are 2 wide each and
        // would need 4, so they cannot share a row as they are; both are cut to 1x1 and stand
        // together in the short second row, which gives 2 rows.
        Service.StaticArtOrderTable.Add(order("wide", 1, 3, 1));
        Service.StaticArtOrderTable.Add(order("p", 2, 2, 2));
        Service.StaticArtOrderTable.Add(order("q", 3, 2, 1));
        var rows = AdminService.BuildCollectionArrange();
        Assert.Equal(2, rows.Length);
        // The sizes are changed in the table's own rows, not just in the returned layout, so
        // building the arrangement has a side effect on the data.
        Assert.Equal(new Vector2Int(1, 1), Service.StaticArtOrderTable[1].UnitSize.AsVector);
        Assert.Equal(new Vector2Int(1, 1), Service.StaticArtOrderTable[2].UnitSize.AsVector);
        Assert.Equal(new Vector2Int(3, 1), Service.StaticArtOrderTable[0].UnitSize.AsVector);
        Assert.Contains("build size 2", log.Messages());
    }
}
