/*
 * Runs a log console built in code and reads back the text it writes. The constructor assembles
 * the console anew for each test, as xunit makes one instance per test. Messages come in either
 * through EngineLog, after which the tests step ten frames before reading, or straight through
 * HandleIncomingMessage. Blocks then cuts the output into its entries, newest first.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Touch.Components;
using Kelvo.Vemtro.Panels;

namespace Kelvo.Vemtro.Tests;

/// <summary>The in-headset log console.</summary>
public sealed class LogConsoleTests : EngineFixture
{
    /// <summary>
    /// Has to match what the console writes between entries, or Blocks would return the whole
    /// output as one block.
    /// </summary>
    private const string Separator = "---------------------------------------------------------";

    private readonly DebugLogDisplay _console;
    private readonly TextMeshProUGUI _output;
    private readonly CapturePointerClick _warning;
    private readonly CapturePointerClick _clear;

    public LogConsoleTests()
    {
        var root = new SceneObject("Console");
        // Kept inactive until the output and both buttons are assigned, so the console is
        // activated only with its fields set.
        root.SetActive(false);
        _output = root.AddComponent<TextMeshProUGUI>();
        _warning = new SceneObject("Warning", typeof(Image), typeof(CapturePointerClick)).GetComponent<CapturePointerClick>()!;
        _clear = new SceneObject("Clear", typeof(CapturePointerClick)).GetComponent<CapturePointerClick>()!;
        _console = root.AddComponent<DebugLogDisplay>();
        _console.Output = _output;
        _console.Warning = _warning;
        _console.ClearButton = _clear;
        root.SetActive(true);
    }

    [Fact]
    public void EngineLog_FromAnyThread_IsCapturedAndNewestTwentyShownNewestFirst()
    {
        for (var i = 0; i < 24; i++)
        {
            EngineLog.Info("entry " + i);
        }
        var writer = new Thread(() => EngineLog.Info("entry 24"));
        writer.Start();
        // Joined before any frame is stepped, so entry 24 is certain to be the last one logged.
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));

        Engine.Frames(10);

        var blocks = Blocks();
        Assert.Equal(20, blocks.Length);
        Assert.EndsWith(": entry 24</color>", blocks[0], StringComparison.Ordinal);
        // 25 entries were logged, 0 to 24; index 19 of the newest twenty is 24 - 19 = 5.
        Assert.EndsWith(": entry 5</color>", blocks[19], StringComparison.Ordinal);
        Assert.StartsWith("<color=white>", blocks[0], StringComparison.Ordinal);
        Assert.Matches(@"^<color=white>\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{5}: entry 24</color>$", blocks[0]);
    }

    [Fact]
    public void WarningFilterOff_HidesWarningsAtOnceAndShowsOlderEntries()
    {
        EngineLog.Info("old info");
        // Twenty warnings fill all the shown places and push the older info entry out of the
        // output.
        for (var i = 0; i < 20; i++)
        {
            EngineLog.Warning("warn " + i);
        }
        Engine.Frames(10);
        Assert.DoesNotContain(Blocks(), b => b.Contains("old info", StringComparison.Ordinal));
        Assert.StartsWith("<color=orange>", Blocks()[0], StringComparison.Ordinal);
        // A warning's block goes on after its message with at least one more line.
        Assert.Contains("\n", Blocks()[0].Split(": warn 19")[1], StringComparison.Ordinal);

        // No frame is stepped after the click, so the click itself has to rewrite the output.
        _warning.Click();

        var blocks = Blocks();
        Assert.Single(blocks);
        Assert.Contains("old info", blocks[0], StringComparison.Ordinal);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), _warning.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Overflow_KeepsNewestTwenty_AndClearEmptiesOutput()
    {
        for (var i = 0; i < 1000; i++)
        {
            _console.HandleIncomingMessage("m" + i, string.Empty, DebugLogDisplay.LogType.Log);
        }
        Assert.Equal(1000, _console.MessageCount);
        // The store grows to 1000 untrimmed; message 1001 cuts it to 20.
        _console.HandleIncomingMessage("last", string.Empty, DebugLogDisplay.LogType.Log);
        Assert.Equal(20, _console.MessageCount);

        _clear.Click();
        Assert.Equal(string.Empty, _output.text);
        _console.HandleIncomingMessage("alone", string.Empty, DebugLogDisplay.LogType.Assert);
        _console.HandleIncomingMessage("alone", string.Empty, DebugLogDisplay.LogType.Log);
        // Would bring back the earlier messages if clearing had emptied only the text and not the
        // store.
        _console.RefreshLogText();
        Assert.Single(Blocks());
    }

    /// <summary>
    /// Empty entries are dropped, so an empty output gives no blocks and a trailing separator adds
    /// none.
    /// </summary>
    private string[] Blocks() =>
        _output.text.Split("\n" + Separator + "\n", StringSplitOptions.RemoveEmptyEntries);
}
