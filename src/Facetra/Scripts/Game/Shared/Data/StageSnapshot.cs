namespace Facetra.Game.Shared.Data;

/// <summary>Undo history of an art record as stored texts, oldest first; unbounded, dropped with its entity.</summary>
public class StageSnapshot
{
    public PlayEntity playEntity;
    public List<string> snapshotList = new();
    public int currentIndex;

    /// <summary>Called after every applied state (the editor's board reloads here).</summary>
    public Action? OnApply;

    public StageSnapshot(PlayEntity playEntity)
    {
        this.playEntity = playEntity;
        SaveSnapshot();
    }

    /// <summary>Drops every state after the current one, then appends the record's text and makes it current.</summary>
    public void SaveSnapshot()
    {
        if (currentIndex + 1 < snapshotList.Count) snapshotList.RemoveRange(currentIndex + 1, snapshotList.Count - currentIndex - 1);
        snapshotList.Add(playEntity.StaticArtValue.ToString());
        currentIndex = snapshotList.Count - 1;
    }

    public void Undo()
    {
        currentIndex = Math.Max(currentIndex - 1, 0);
        apply(currentIndex);
    }

    public void Redo()
    {
        currentIndex = Math.Min(currentIndex + 1, snapshotList.Count - 1);
        apply(currentIndex);
    }

    /// <summary>Shows the first state; the current index stays, so Undo and Redo move from where they were.</summary>
    public void BackToOrigin() => apply(0);

    private void apply(int index)
    {
        if (index < 0 || index >= snapshotList.Count) return;
        playEntity.StaticArtValue.ApplySnapshot(snapshotList[index]);
        OnApply?.Invoke();
    }
}
