/*
 * Drives scripted key and button changes through a headless host, or through a bare InputState fed
 * from a RawInput, and checks which frame plays which change. A key's down and its up are played
 * in separate frames even when both were made before the first of them, so changes can still be
 * waiting after the script ends. The tests therefore go on stepping until the queue has run dry.
 * The last two flood the queue past MaxWaitingChanges and check that the keys end as the device
 * holds them.
 */
namespace Engine.Tests.Input;

/// <summary>Keys and the left button as the frames play what a device made between two of them.</summary>
public class InputOrderTests
{
    // Each word is a change made before the next frame, "|" a frame between; each frame after is
    // written as the keys that went down (+) or up (-) and finger 0's phase, until nothing is left.
    [Theory]
    [InlineData("+Escape -Escape", "+Escape | -Escape")]
    [InlineData("+Escape | -Escape", "+Escape | -Escape")]
    [InlineData("+Escape -Escape +Escape -Escape", "+Escape | -Escape | +Escape | -Escape")]
    [InlineData("+LeftControl +Z -Z -LeftControl", "+Z+LeftControl | -Z-LeftControl")]
    [InlineData("+LeftControl | +Z -Z | -LeftControl", "+LeftControl | +Z | -Z-LeftControl")]
    [InlineData("+Escape -Escape press release", "+Escape | -Escape | Began | Ended")]
    [InlineData("press release +Escape -Escape", "Began | Ended | +Escape | -Escape")]
    [InlineData("+Escape press release -Escape", "+Escape | Began | Ended | -Escape")]
    [InlineData("press +Delete -Delete release", "Began | +Delete | -Delete | Ended")]
    [InlineData("+A +B -A -B", "+A+B | -A-B")]
    // Held at the frame, yet its press waits behind the click made before it.
    [InlineData("press release +A", "Began | Ended | +A")]
    [InlineData("+A -A +A", "+A | -A | +A")]
    public void ChangesBetweenTwoFramesArePlayedInTheOrderTheyWereMade(string script, string expected)
    {
        using var h = new HeadlessHost();
        h.Input.MoveMouse(10, 20);
        var seen = new List<string>();
        var frames = script.Split(" | ");
        foreach (var frame in frames)
        {
            // A script such as "+LeftControl | +Z -Z" is two frames: one change before the first
            // step, two before the second.
            foreach (var word in frame.Split(' '))
            {
                if (word == "press") h.Input.Press();
                else if (word == "release") h.Input.Release();
                else if (word[0] == '+') h.Input.KeyDown(Enum.Parse<Key>(word[1..]));
                else h.Input.KeyUp(Enum.Parse<Key>(word[1..]));
            }
            h.Step();
            seen.Add(played(h.Host.Input));
        }
        // Changes still waiting come out in these extra frames. The longest expected answer has
        // four frames, so eight are enough to empty the queue.
        for (int i = 0; i < 8; i++)
        {
            h.Step();
            seen.Add(played(h.Host.Input));
        }
        while (seen.Count > 0 && seen[^1] == "") seen.RemoveAt(seen.Count - 1);
        // Frames in which nothing was played are dropped, so the order is checked and not how many
        // idle frames lie between.
        Assert.Equal(expected, string.Join(" | ", seen.Where(s => s != "")));
        Assert.Empty(h.Host.Input.Touches);
        Assert.False(h.Host.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void AQuickChordIsAShortcutAndAHeldKeyStaysHeld()
    {
        using var h = new HeadlessHost();
        h.Input.KeyDown(Key.LeftControl);
        h.Input.KeyDown(Key.Z);
        h.Input.KeyUp(Key.Z);
        h.Input.KeyUp(Key.LeftControl);
        h.Step();
        var input = h.Host.Input;
        // Both keys were already released when this frame began, yet it shows Z going down with
        // Control held, which is what a shortcut test needs.
        Assert.True(input.GetKeyDown(Key.Z) && input.ControlHeld);
        h.Step();
        Assert.True(input.GetKeyUp(Key.Z));
        Assert.False(input.ControlHeld);

        h.Input.KeyDown(Key.LeftShift);
        for (int i = 0; i < 5; i++)
        {
            h.Step();
            Assert.True(input.ShiftHeld);
            // The down is reported in the first of the five frames, while the held state lasts
            // through all of them.
            Assert.Equal(i == 0, input.GetKeyDown(Key.LeftShift));
        }
        h.Input.KeyUp(Key.LeftShift);
        h.Step();
        Assert.True(input.GetKeyUp(Key.LeftShift));
    }

    [Fact]
    public void ADeviceFarAheadOfTheFramesLosesItsOldestChangesAndTheKeysEndAsItHoldsThem()
    {
        var raw = new RawInput();
        var state = new InputState();
        var screen = new ScreenInfo();
        // A thousand changes are handed over in one frame, far more than the state keeps waiting.
        for (int i = 0; i < 500; i++)
        {
            raw.KeyChanges.Add(new KeyChange(Key.Escape, true, 0));
            raw.KeyChanges.Add(new KeyChange(Key.Escape, false, 0));
        }
        // Space is held without a change being told, and must read as held from the first frame,
        // while the Escape changes are still being played.
        raw.KeysHeld.Add(Key.Space);
        int ups = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            state.BeginFrame(raw, screen);
            // The test plays the device's part here: without the clear, the same changes would be
            // handed in again at the next frame.
            raw.KeyChanges.Clear();
            if (state.GetKeyUp(Key.Escape)) ups++;
            Assert.True(state.GetKey(Key.Space));
        }
        // Down and up alternate, so half of the changes kept are ups, and each is seen in a frame
        // of its own.
        Assert.Equal(InputState.MaxWaitingChanges / 2, ups);
        Assert.False(state.GetKey(Key.Escape));
    }

    // The changes lost to the flood wait no longer: once the rest are played the key is as the device holds it.
    [Fact]
    public void AKeyWhoseOldestChangesAFloodLostFollowsTheDeviceOnceTheRestArePlayed()
    {
        var raw = new RawInput();
        var state = new InputState();
        var screen = new ScreenInfo();
        for (int i = 0; i < 100; i++)
        {
            raw.KeyChanges.Add(new KeyChange(Key.A, true, 0));
            raw.KeyChanges.Add(new KeyChange(Key.A, false, 0));
        }
        // One frame for each change that can wait, and two to spare, so nothing is left in the
        // queue when the held set is tested.
        for (int frame = 0; frame < InputState.MaxWaitingChanges + 2; frame++)
        {
            state.BeginFrame(raw, screen);
            raw.KeyChanges.Clear();
        }
        Assert.False(state.GetKey(Key.A));
        // Held with no change told, as a device that lost track of it.
        raw.KeysHeld.Add(Key.A);
        state.BeginFrame(raw, screen);
        Assert.True(state.GetKeyDown(Key.A));
        raw.KeysHeld.Clear();
        state.BeginFrame(raw, screen);
        Assert.True(state.GetKeyUp(Key.A));
    }

    private static string played(InputState input)
    {
        var words = new List<string>();
        // Within a frame the keys are listed in the order of the enum's values, not as pressed:
        // "+LeftControl +Z" is read back as "+Z+LeftControl".
        foreach (var key in Enum.GetValues<Key>())
        {
            if (input.GetKeyDown(key)) words.Add("+" + key);
            if (input.GetKeyUp(key)) words.Add("-" + key);
        }
        // The "or" joins the two phases into one pattern, so the finger test applies to both of
        // them.
        foreach (var t in input.Touches)
            if (t.FingerId == 0 && t.Phase is TouchPhase.Began or TouchPhase.Ended) words.Add(t.Phase.ToString());
        return string.Join("", words);
    }
}
