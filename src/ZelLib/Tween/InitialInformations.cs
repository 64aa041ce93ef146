namespace ZelUtil.Tween;

/// <summary>The initial states of one designer-made group, applied in order each time it plays.</summary>
public sealed class InitialInformations
{
    public int TargetTweenId;
    public List<InitialInformation> List = new();

    public void Apply()
    {
        foreach (var info in List) info.Apply();
    }
}
