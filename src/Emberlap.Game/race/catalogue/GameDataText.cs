
namespace Emberlap.Game.Race.Catalogue;

/// <summary>Texts and ids of the "GameData" document, read by the race.</summary>
public static class GameDataText
{
    public const string DOCUMENT = "GameData";

    /// <summary>The loaded document, or null.</summary>
    public static DocsData? Document => DocsRoot.findData(DOCUMENT);

    /// <summary>The cell (row, column) as text; null when the document or the cell is missing or empty.</summary>
    public static string? Get(string row, string column)
    {
        var text = Document?.get<string>(row, column);
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
