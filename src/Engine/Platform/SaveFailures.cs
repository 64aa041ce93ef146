namespace Engine;

/// <summary>
/// Saves that failed, said to the player once per run: the storages report each failure (the log
/// keeps every one, with its paths), and the notice the game's scenes set (<see cref="SetNotice(FrameHost, Action{string, string?}?, Action{string, string?}?)"/>)
/// shows the first, naming what could not be saved in the player's words. A failure reported before
/// any notice is set is shown when one is.
/// </summary>
public static class SaveFailures
{
    // Used on the host's main thread only.
    private sealed class State
    {
        public bool Said;
        public (Func<string> Why, string? What)? Waiting;
        public Action<string, string?>? Notice;
        // What the notice was set with, for the owner that clears it.
        public Delegate? NoticeOwner;
        public Func<string, string>? Words;
    }

    /// <summary>The text ids of the words a failure is told in (the what, then the why).</summary>
    public static readonly string[] TextIds =
    {
        "save_what_progress", "save_what_stars", "save_what_settings", "save_what_data", "save_what_arts", "save_what_dioramas", "save_what_group",
        "save_why_full", "save_why_denied", "save_why_other",
    };

    // English, where no words are set.
    private static readonly Dictionary<string, string> english = new()
    {
        ["save_what_progress"] = "Progress",
        ["save_what_stars"] = "Star points",
        ["save_what_settings"] = "Settings",
        ["save_what_data"] = "Game data",
        ["save_what_arts"] = "Your arts",
        ["save_what_dioramas"] = "Your dioramas",
        ["save_what_group"] = "The save group",
        ["save_why_full"] = "the disk is full.",
        ["save_why_denied"] = "the data folder cannot be written.",
        ["save_why_other"] = "the file could not be written.",
    };

    // The tables and files the game saves, by what they hold for the player.
    private static readonly Dictionary<string, string> whatOf = new(StringComparer.OrdinalIgnoreCase)
    {
        ["StaticArtEntity"] = "save_what_progress",
        ["BuildingGP"] = "save_what_stars",
        ["Prefs"] = "save_what_settings",
        ["prefs.json"] = "save_what_settings",
        ["ZELSYSTEM"] = "save_what_data",
        // The editors' own arts and dioramas.
        ["StageValue"] = "save_what_arts",
        ["CustomDioramaValue"] = "save_what_dioramas",
        // The note that makes a group's files land together.
        [SaveJournal.FileName] = "save_what_group",
    };

    /// <summary>
    /// Reports a failed save of <paramref name="what"/> (a table's name, or a file's name or path)
    /// from any thread: the player is told what it holds and why in words (the path stays in the log,
    /// which the caller writes). A save group's failure names the file whose write failed.
    /// </summary>
    public static void Report(FrameHost? host, string what, Exception error)
    {
        (what, error) = SaveGroupException.Of(what, error);
        var (whatId, name) = identify(what);
        var whyId = why(error);
        post(host, whatId, words => describe(words, whatId, name, whyId));
    }

    /// <summary>The words a failed save of <paramref name="what"/> is told in, in English.</summary>
    public static string Describe(string what, Exception error)
    {
        (what, error) = SaveGroupException.Of(what, error);
        var (whatId, name) = identify(what);
        return describe(null, whatId, name, why(error));
    }

    /// <summary>On the main thread: sets the words (by text id) the failures are told in.</summary>
    public static void SetWords(FrameHost host, Func<string, string>? words) =>
        host.Services.GetOrAdd(static () => new State()).Words = words;

    private static string describe(Func<string, string>? words, string? whatId, string name, string whyId)
    {
        string word(string id)
        {
            string? w = null;
            try { w = words?.Invoke(id); }
            catch (Exception e) { Log.Exception(e, "[SaveFailures] words"); }
            return string.IsNullOrEmpty(w) ? english[id] : w;
        }
        return (whatId == null ? name : word(whatId)) + ": " + word(whyId);
    }

    // The table's or file's name without its folder, prefix or temporary ending; its text id when the game knows it.
    private static (string? Id, string Name) identify(string what)
    {
        var name = Path.GetFileName(what.TrimEnd('/', '\\'));
        if (name.EndsWith(".tmp", StringComparison.Ordinal)) name = name[..^4];
        var table = name.StartsWith("zdb_", StringComparison.Ordinal) ? name[4..] : name;
        return (whatOf.GetValueOrDefault(table), name);
    }

    private static string why(Exception error)
    {
        if (error is UnauthorizedAccessException) return "save_why_denied";
        int code = error.HResult & 0xFFFF;
        // No space left: the system's code on Linux and macOS, or the disk-full codes on Windows.
        bool full = error is IOException && (OperatingSystem.IsWindows() ? code is 0x70 or 0x27 : error.HResult == 28);
        return full ? "save_why_full" : "save_why_other";
    }

    /// <summary>Reports a failed save from any thread; the reason is what went wrong (the exception's message).</summary>
    public static void Report(FrameHost? host, string reason) => post(host, null, _ => reason);

    private static void post(FrameHost? host, string? whatId, Func<Func<string, string>?, string> text)
    {
        if (host == null || host.IsDisposed) return;
        State state;
        // The run may be ending on another thread: nobody is left to tell.
        try { state = host.Services.GetOrAdd(static () => new State()); }
        catch (ObjectDisposedException) { return; }
        host.MainThread.Post(static s =>
        {
            var (st, whatId, text) = ((State, string?, Func<Func<string, string>?, string>))s!;
            if (st.Said) return;
            // Put in words when told, in the words set then.
            Func<string> why = () => text(st.Words);
            if (st.Notice == null) st.Waiting ??= (why, whatId);
            else say(st, (why, whatId));
        }, (state, whatId, text));
    }

    /// <summary>On the main thread: sets what tells the player (none to clear it, when <paramref name="owner"/> still is the one set).</summary>
    public static void SetNotice(FrameHost host, Action<string>? notice, Action<string>? owner = null) =>
        setNotice(host, notice == null ? null : (why, _) => notice(why), notice, owner);

    /// <summary>
    /// As <see cref="SetNotice(FrameHost, Action{string}?, Action{string}?)"/>, for a notice that also
    /// hears the text id of what could not be saved (one of <see cref="TextIds"/>' "save_what_" ids;
    /// null for a file the game does not name), to say it in its own words.
    /// </summary>
    public static void SetNotice(FrameHost host, Action<string, string?>? notice, Action<string, string?>? owner = null) =>
        setNotice(host, notice, notice, owner);

    private static void setNotice(FrameHost host, Action<string, string?>? notice, Delegate? given, Delegate? owner)
    {
        var state = host.Services.GetOrAdd(static () => new State());
        if (notice == null)
        {
            if (owner == null || Equals(state.NoticeOwner, owner))
            {
                state.Notice = null;
                state.NoticeOwner = null;
            }
            return;
        }
        state.Notice = notice;
        state.NoticeOwner = given;
        if (!state.Said && state.Waiting is { } waiting) say(state, waiting);
    }

    /// <summary>On the main thread: the caller told of a failed save in its own words, so no notice says it again this run.</summary>
    public static void MarkSaid(FrameHost host)
    {
        var state = host.Services.GetOrAdd(static () => new State());
        state.Said = true;
        state.Waiting = null;
    }

    /// <summary>Whether the player has been told this run.</summary>
    public static bool Said(FrameHost host) => host.Services.Get<State>()?.Said ?? false;

    private static void say(State state, (Func<string> Why, string? What) failure)
    {
        state.Said = true;
        state.Waiting = null;
        try { state.Notice!(failure.Why(), failure.What); }
        catch (Exception e) { Log.Exception(e, "[SaveFailures] notice"); }
    }
}
