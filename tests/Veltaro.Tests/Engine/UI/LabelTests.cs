using System.Numerics;
using Veltaro.Engine;
using Veltaro.Engine.UI;

namespace Veltaro.Tests.Engine.UI;

public class LabelTests
{
    private const int Huge = 20 * 1024 * 1024;

    public static TheoryData<string, bool, int, bool> HugeTexts => new()
    {
        { new string('a', Huge), true, 0, false }, // one word of 20 MB, wrapped
        { new string('a', Huge), false, 1, false }, // the same on one line
        { string.Concat(Enumerable.Repeat("Rome at night ", Huge / 14)), true, 3, true }, // many words, auto-sized
        { new string('<', Huge), true, 2, false }, // tag openings that never close
        { "<b>" + new string('x', Huge) + "</b>", true, 2, true }, // a tag around it
    };

    [Theory]
    [MemberData(nameof(HugeTexts))]
    public void Layout_TextOfMegabytes_CostsAFewMeasurementsAndEndsWithAnEllipsis(string text, bool wrap, int maxLines, bool autoSize)
    {
        var measurer = new BudgetMeasurer(maxCharacters: 5_000_000);
        var label = LabelIn(new Vector2(300, 120), measurer);
        label.text = text;
        label.wordWrapping = wrap;
        label.maxLines = maxLines;
        label.enableAutoSizing = autoSize;

        TextLayout layout = label.Layout();

        Assert.False(layout.Fits);
        Assert.InRange(layout.Lines.Count, 1, maxLines == 0 ? 10 : maxLines);
        Assert.EndsWith(Label.Ellipsis, layout.Lines[^1], StringComparison.Ordinal);
        Assert.All(layout.Lines, line => Assert.True(measurer.Measure(line, layout.FontSize).X <= 300, line));
    }

    [Theory]
    [InlineData("Rome", "Rome")] // fits as it is
    [InlineData("Rome at night in the old town", "Rome at n…")] // its longest beginning that fits
    [InlineData("", "")]
    public void FitLine_CutsAtTheWidthWithAnEllipsis(string text, string expected)
    {
        // The estimate: 5.5 units a character at size 10.
        Assert.Equal(expected, TextLayout.FitLine(text, 10, 55, EstimatingTextMeasurer.Instance));
    }

    // The estimate at size 10 puts 10 characters on a line of 55 units; three lines are allowed.
    [Theory]
    [InlineData("Montmartre_Cafés", new[] { "Montmartre", "_Cafés" })] // a name without spaces goes on over the next line
    [InlineData("Old Montmartre_Cafés", new[] { "Old", "Montmartre", "_Cafés" })] // after a word that fits, on lines of its own
    [InlineData("Montmartre_Cafés_Terraces_Panorama", new[] { "Montmartre", "_Cafés_Ter", "races_Pan…" })] // longer than the box: cut at its end
    [InlineData("AAAAAAAAA😀B", new[] { "AAAAAAAAA", "😀B" })] // never half of a surrogate pair
    public void Layout_AWordWiderThanTheBox_IsBrokenOverLines_NotCutOnItsFirst(string text, string[] expected)
    {
        var label = LabelIn(new Vector2(55, 36), EstimatingTextMeasurer.Instance);
        label.fontSize = 10;
        label.maxLines = 3;
        label.text = text;

        Assert.Equal(expected, label.Layout().Lines);
    }

    [Fact]
    public void FitLine_TextOfMegabytes_IsCutWithinTheBudget()
    {
        var measurer = new BudgetMeasurer(maxCharacters: 1_000_000);

        string fitted = TextLayout.FitLine(new string('w', Huge), 10, 200, measurer);

        Assert.EndsWith(Label.Ellipsis, fitted, StringComparison.Ordinal);
        Assert.True(fitted.Length < 40, fitted);
    }

    [Fact]
    public void StripTags_ManyOpeningsAndOneLateClose_IsLinear()
    {
        Assert.Equal(new string('<', 1_999_999), Label.StripTags(new string('<', 2_000_000) + "b>"));
        Assert.Equal("a" + new string('<', 1000) + "c", Label.StripTags("a<b>" + new string('<', 1000) + "<i>c</i>"));
    }

    private static Label LabelIn(Vector2 size, ITextMeasurer measurer)
    {
        var world = new World();
        world.SetService(measurer);
        var root = new SceneObject("Canvas", world);
        root.AddRect().RootSize = size;
        root.Rect!.Stretch();
        return root.AddComponent<Label>();
    }

    /// <summary>The estimate, failing the test once more characters than the budget have been measured in all.</summary>
    private sealed class BudgetMeasurer(long maxCharacters) : ITextMeasurer
    {
        private long measured;

        public Vector2 Measure(string text, float fontSize)
        {
            measured += text.Length;
            if (measured > maxCharacters)
            {
                throw new InvalidOperationException($"more than {maxCharacters} characters measured");
            }

            return EstimatingTextMeasurer.Instance.Measure(text, fontSize);
        }
    }
}
