namespace Facetra.CloudServer;

/// <summary>
/// A record of a write request: its text (strict and compact, a part of the request's own bytes),
/// its key and stamp members there (see <see cref="WireJson.Stored"/>), its key (empty: the server
/// gives one), its order, the revision its writer read (0: none read, a record the writer holds
/// as new or from before revisions), the upload key a record sent without its key goes with and
/// the count its sender raises with every send (from the request's headers, or the key an older
/// program left in the text; empty and 0: none).
/// </summary>
internal readonly record struct IncomingRecord(ReadOnlyMemory<byte> Text, IReadOnlyList<WireJson.Member> Members, string Key, long Order, long Revision = 0,
    string UploadKey = "", long Count = 0, string TextUploadKey = "");
