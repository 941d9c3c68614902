/*
 * Pins down the script language through its parser, without running any step. The two tables feed
 * single lines to ParseLine with a given line number and expect either a complete ScriptStep or a
 * UsageException. The last two tests give whole scripts to Parse, which splits them into lines,
 * leaves out blanks and comments and numbers what remains by its place in the text. A new command
 * or a changed default time-out belongs in these tables.
 */
using Veltaro.Desktop.Cli;
using Veltaro.Desktop.Scripting;

namespace Veltaro.Tests.Desktop;

public class ScriptParserTests
{
    /// <summary>
    /// The 1 in these steps is the line number the test passes in. Seconds holds the default where
    /// the line gives none: 10 for click and the expect steps, 3 for click-if, 0.3 for drag. Text
    /// runs to the end of the line, so paths may contain spaces; "fault stream-cut media/a b.mp4"
    /// splits after the fault's name, giving Text "stream-cut" and Path "media/a b.mp4".
    /// </summary>
    public static TheoryData<string, ScriptStep> GoodLines => new()
    {
        { "wait 1.5", new ScriptStep(1, ScriptCommand.Wait) { Seconds = 1.5 } },
        { "click Downloads", new ScriptStep(1, ScriptCommand.Click) { Text = "Downloads", Seconds = 10 } },
        { "click Top 10", new ScriptStep(1, ScriptCommand.Click) { Text = "Top 10", Seconds = 10 } }, // click takes no time-out: the number is text
        { "click-at 10 20", new ScriptStep(1, ScriptCommand.ClickAt) { X = 10, Y = 20 } },
        { "type café au lait", new ScriptStep(1, ScriptCommand.Type) { Text = "café au lait" } },
        { "type \" padded \"", new ScriptStep(1, ScriptCommand.Type) { Text = " padded " } }, // quotes keep the spaces
        { "key escape", new ScriptStep(1, ScriptCommand.Key) { Text = "Escape" } }, // key names ignore case
        { "back", new ScriptStep(1, ScriptCommand.Back) },
        { "drag 1 2 3 4", new ScriptStep(1, ScriptCommand.Drag) { X = 1, Y = 2, X2 = 3, Y2 = 4, Seconds = 0.3 } },
        { "drag 1 2 3 4 2", new ScriptStep(1, ScriptCommand.Drag) { X = 1, Y = 2, X2 = 3, Y2 = 4, Seconds = 2 } },
        { "scroll -3", new ScriptStep(1, ScriptCommand.Scroll) { Y = -3 } },
        { "look 90 -20", new ScriptStep(1, ScriptCommand.Look) { X = 90, Y = -20 } },
        { "expect-text Paris by night", new ScriptStep(1, ScriptCommand.ExpectText) { Text = "Paris by night", Seconds = 10 } },
        { "expect-text Paris by night 3", new ScriptStep(1, ScriptCommand.ExpectText) { Text = "Paris by night", Seconds = 3 } }, // trailing number = time-out
        { "expect-text \"Veltaro 360\"", new ScriptStep(1, ScriptCommand.ExpectText) { Text = "Veltaro 360", Seconds = 10 } }, // quoted: the number is text
        { "expect-text \"Veltaro 360\" 2", new ScriptStep(1, ScriptCommand.ExpectText) { Text = "Veltaro 360", Seconds = 2 } },
        { "expect-no-text Loading 5", new ScriptStep(1, ScriptCommand.ExpectNoText) { Text = "Loading", Seconds = 5 } },
        { "expect-state MenuScreen1", new ScriptStep(1, ScriptCommand.ExpectState) { Text = "MenuScreen1", Seconds = 10 } },
        { "shot out/a b.png", new ScriptStep(1, ScriptCommand.Shot) { Text = "out/a b.png" } },
        { "dump d.json   # after a comment", new ScriptStep(1, ScriptCommand.Dump) { Text = "d.json" } },
        { "expect-text \"#1 # not a comment\"", new ScriptStep(1, ScriptCommand.ExpectText) { Text = "#1 # not a comment", Seconds = 10 } },
        { "quit", new ScriptStep(1, ScriptCommand.Quit) },
        { "measure", new ScriptStep(1, ScriptCommand.Measure) },
        { "click-if \"Rome\"", new ScriptStep(1, ScriptCommand.ClickIf) { Text = "Rome", Seconds = 3 } },
        { "click-if Rome 1", new ScriptStep(1, ScriptCommand.ClickIf) { Text = "Rome", Seconds = 1 } },
        { "fault master-hang", new ScriptStep(1, ScriptCommand.Fault) { Text = "master-hang" } },
        { "fault stream-cut media/a b.mp4", new ScriptStep(1, ScriptCommand.Fault) { Text = "stream-cut", Path = "media/a b.mp4" } },
    };

    /// <summary>
    /// Compares the whole step, so a property that a row does not set must have kept its default: a
    /// stray X or Path fails the row too.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodLines))]
    public void ParseLine_GoodLine_GivesTheStep(string line, ScriptStep expected) => Assert.Equal(expected, ScriptParser.ParseLine(line, 1));

    /// <summary>
    /// The second value is a fragment of the message, enough to tell which check refused the line.
    /// Limits differ by step: wait refuses only negative times, while a time-out or a drag's
    /// duration must be above zero. Faults differ as well: stream-cut demands a path, clear accepts
    /// nothing after it.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step")] // not a step
    [InlineData("wait", "usage: wait S")] // missing number
    [InlineData("wait -1", "0 seconds or more")] // negative
    [InlineData("click-at 10", "usage: click-at X Y")] // one number
    [InlineData("click-at a b", "is not a number")] // words
    [InlineData("key F5", "key needs one of")] // unknown key
    [InlineData("look 0 120", "pitch must be between")] // beyond straight up
    [InlineData("expect-text Done 0", "time-out must be above 0")] // zero time-out
    [InlineData("expect-text \"open", "quoted text is not closed")] // unclosed quote
    [InlineData("quit now", "takes nothing after it")] // extra words
    [InlineData("drag 1 2 3 4 0", "duration must be above 0")] // zero-length drag
    [InlineData("shot", "needs a file path")] // no path
    [InlineData("fault master-on-fire", "fault needs one of")] // unknown fault
    [InlineData("fault stream-cut", "needs a media path")] // which stream
    [InlineData("fault clear now", "takes nothing after it")] // extra words
    public void ParseLine_BadLine_IsAUsageErrorWithTheLineNumber(string line, string expected)
    {
        var ex = Assert.Throws<UsageException>(() => ScriptParser.ParseLine(line, 7));
        Assert.StartsWith("script line 7: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Parse_Script_SkipsBlanksAndCommentsAndNumbersLinesFromOne()
    {
        // Counted by hand: 1 a comment, 2 blank, 3 wait, 4 an indented comment, 5 quit. Skipped
        // lines still count, \r\n is one line break just like \n, and the break at the end adds no
        // step.
        var steps = ScriptParser.Parse("# start\r\n\r\nwait 1\n   # indented comment\nquit\n");
        Assert.Equal([(3, ScriptCommand.Wait), (5, ScriptCommand.Quit)], steps.Select(s => (s.Line, s.Command)));
    }

    [Fact]
    public void Parse_BadLineAnywhere_FailsBeforeAnythingRuns()
    {
        var ex = Assert.Throws<UsageException>(() => ScriptParser.Parse("wait 1\nquit\nfly away\n"));
        Assert.StartsWith("script line 3:", ex.Message);
    }
}
