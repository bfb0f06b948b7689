using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Emberlap.Server.Site.Pages;

/// <summary>
/// Builds a page's markup. Every value from the store or the request goes through <see cref="Text"/> or
/// <see cref="Attr"/>, which escape it; only the page code's own constant markup goes through
/// <see cref="Raw"/>. Letters of every script stay as they are (a Korean page is not a wall of character
/// references); markup characters, quotes and the rest are encoded.
/// </summary>
public sealed class Html
{
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    private readonly StringBuilder _out = new(4096);

    /// <summary>Markup written by the page code itself, never a value.</summary>
    public Html Raw(string markup)
    {
        _out.Append(markup);
        return this;
    }

    /// <summary>A value as text.</summary>
    public Html Text(string value)
    {
        _out.Append(Encoder.Encode(value));
        return this;
    }

    public Html Text(long value) => Raw(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>An attribute with its value escaped: <c> name="value"</c>.</summary>
    public Html Attr(string name, string value)
    {
        _out.Append(' ').Append(name).Append("=\"").Append(Encoder.Encode(value)).Append('"');
        return this;
    }

    /// <summary>A link whose address the page code made and whose label is a value.</summary>
    public Html Link(string href, string label, string? cssClass = null)
    {
        Raw("<a").Attr("href", href);
        if (cssClass != null) Attr("class", cssClass);
        return Raw(">").Text(label).Raw("</a>");
    }

    public override string ToString() => _out.ToString();
}
