using System.Text.Json;

namespace Facetra.CloudServer;

/// <summary>A record of a write request: its JSON, its key (empty: the server gives one) and its order.</summary>
internal readonly record struct IncomingRecord(JsonElement Record, string Key, long Order);
