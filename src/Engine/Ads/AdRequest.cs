namespace Engine.Ads;

/// <summary>One ad request: the extras the network is asked to honour (such as non-personalised ads).</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> extras = new();

    public IReadOnlyDictionary<string, string> Extras => extras;

    public AdRequest AddExtra(string key, string value)
    {
        extras[key] = value;
        return this;
    }
}
