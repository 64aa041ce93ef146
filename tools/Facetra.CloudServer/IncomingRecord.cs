using System.Text.Json;

namespace Facetra.CloudServer;

/// <summary>
/// A record of a write request: its JSON, its key (empty: the server gives one), its order and the
/// revision its writer read (0: none read, a record the writer holds as new or from before revisions).
/// </summary>
internal readonly record struct IncomingRecord(JsonElement Record, string Key, long Order, long Revision = 0);
