using Emberlap.Platform.UI;
using Emberlap.Platform.UI.Text;

namespace Emberlap.Platform.Tests.UI.Text;

/// <summary>A label's text set from characters reads, lays out and compares as the same text set as a string.</summary>
public class LabelTextTests
{
    [Fact]
    public void Text_set_from_characters_reads_as_that_text_keeps_its_string_while_unchanged_and_gives_way_to_a_string_set_after_it()
    {
        var label = new UILabel { Text = "10" };
        label.SetText("10");
        var before = label.Text;
        Assert.Equal("10", before);

        label.SetText("1250".AsSpan());
        Assert.Equal("1250", label.Text);
        var shown = label.Text;
        label.SetText("1250");
        Assert.Same(shown, label.Text);

        // Shorter after longer, and the empty text: the kept characters are never read past their length.
        label.SetText("7");
        Assert.Equal("7", label.Text);
        label.SetText("");
        Assert.Equal("", label.Text);

        label.SetText("99");
        label.Text = "GO";
        Assert.Equal("GO", label.Text);
        label.SetText("GO");
        Assert.Equal("GO", label.Text);
        label.SetText("42");
        Assert.Equal("42", label.Text);
    }

    [Fact]
    public void A_label_lays_out_again_when_its_characters_change_and_not_when_the_same_ones_come_again()
    {
        var metrics = ApproximateFontMetrics.Instance;
        var label = new UILabel { Width = 400, Height = 60 };
        label.SetText("100");
        float narrow = label.PrintedSize(metrics).X;
        int version = label.LayoutVersion;

        label.SetText("100");
        label.GetLayout(metrics);
        Assert.Equal(version, label.LayoutVersion);

        label.SetText("100000");
        Assert.True(label.PrintedSize(metrics).X > narrow);
        Assert.Equal(version + 1, label.LayoutVersion);
    }
}
