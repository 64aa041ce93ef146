/*
 * Checks which log lines reach the console under the log.console setting, and how a sound device
 * is recognised. The first test redirects the console into a string, applies the setting, logs one
 * line of each level, and compares the console with the log file. Console, Log and Settings are
 * shared by the whole process, so the class belongs to the ProcessState collection and the test
 * puts back what it changed. The second test builds small folder trees and asks SoundDevice about
 * them.
 */
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>What the console shows of the log, and that the log file still gets every line.</summary>
[Collection(ProcessState.Collection)]
public class ConsoleLogTests
{
    /// <summary>
    /// Each row is a setting and the starts of the console lines it should give, in order. "ERROR"
    /// shows that case does not matter.
    /// </summary>
    public static TheoryData<string?, string[]> Levels() => new()
    {
        // No setting: the debug lines of the game stay off the console.
        { null, new[] { "[warning] out of room", "[error] broken" } },
        { "info", new[] { "draw one", "[warning] out of room", "[error] broken" } },
        { "ERROR", new[] { "[error] broken" } },
        // A name the setting does not take keeps the default and says why.
        { "verbose", new[] { "[warning] The setting log.console is \"verbose\"", "[warning] out of room", "[error] broken" } },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheConsoleShowsWarningsAndErrorsUnlessTheSettingAsksForMoreWhileTheLogFileKeepsEveryLine(string? setting, string[] shown)
    {
        using var dir = new TempFolder("facetra-console-log");
        var console = new StringWriter();
        var (outBefore, errorBefore, enabledBefore, levelBefore) = (Console.Out, Console.Error, Log.ConsoleEnabled, Log.ConsoleLevel);
        try
        {
            Settings.Reset();
            // Neither file exists, so the settings start out empty whatever the machine has.
            Settings.Load(dir.PathOf("none.json"), dir.PathOf("none-override.json"));
            if (setting != null) Settings.Set(Log.ConsoleLevelSetting, setting);
            Console.SetOut(console);
            Console.SetError(console);
            Log.ConsoleEnabled = true;
            // The level starts at the default, so the rows without a usable setting show that
            // applying it leaves that alone.
            Log.ConsoleLevel = LogLevel.Warning;
            using (new LogFile(dir.Path))
            {
                // Applied while the console is already redirected, as a refused name is answered
                // with a warning that must be caught as well.
                Log.ApplyConsoleSetting();
                Log.Info("draw one");
                Log.Warning("out of room");
                Log.Error("broken");
            }
        }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errorBefore);
            (Log.ConsoleEnabled, Log.ConsoleLevel) = (enabledBefore, levelBefore);
            Settings.Reset();
        }
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        // The count rules out extra lines; the loop then compares just the starts, since a line
        // may go on after them.
        Assert.Equal(shown.Length, lines.Count);
        for (int i = 0; i < shown.Length; i++) Assert.StartsWith(shown[i], lines[i], StringComparison.Ordinal);
        var file = File.ReadAllText(dir.PathOf(LogFile.FileName));
        foreach (var line in new[] { "draw one", "out of room", "broken" }) Assert.Contains(line, file);
    }

    [Fact]
    public void ASoundDeviceIsAPlaybackDeviceASoundServerSocketOrANamedServer()
    {
        using var dir = new TempFolder("facetra-sound-device");
        var dev = dir.PathOf("snd");
        var run = dir.PathOf("run");
        Directory.CreateDirectory(dev);
        Directory.CreateDirectory(run);
        // Only a control device and a capture device: nothing to play on.
        File.WriteAllText(Path.Combine(dev, "controlC0"), "");
        File.WriteAllText(Path.Combine(dev, "pcmC0D0c"), "");
        Assert.False(SoundDevice.Present(dev, run, null));
        // An empty server name counts as none.
        Assert.False(SoundDevice.Present(dir.PathOf("missing"), null, ""));
        // A named server is enough by itself, with no device folder to look in.
        Assert.True(SoundDevice.Present(dir.PathOf("missing"), null, "tcp:sound.example:4713"));
        // The name differs from the capture device's in its last letter alone: p is for playback,
        // c for capture.
        File.WriteAllText(Path.Combine(dev, "pcmC0D0p"), "");
        Assert.True(SoundDevice.Present(dev, null, null));
        Directory.CreateDirectory(Path.Combine(run, "pulse"));
        File.WriteAllText(Path.Combine(run, "pulse", "native"), "");
        Assert.True(SoundDevice.Present(dir.PathOf("missing"), run, null));
    }
}
