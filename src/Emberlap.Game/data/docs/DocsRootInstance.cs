/*
 * Maps document ids to loaded documents. addData creates the table on first use and replaces an
 * entry whose id repeats; getData gives null for an empty id or while no table exists.
 */
namespace Emberlap.Game.Data.Docs;

/// <summary>The registry of loaded documents by id.</summary>
public class DocsRootInstance : esSceneSingleton<DocsRootInstance>
{
    public esHashtable? allData;

    protected override void Awake() => GameObject.DontDestroyOnLoad = true;

    public void addData(string? docsId, DocsData? data)
    {
        if (data == null || string.IsNullOrEmpty(docsId)) return;
        allData ??= new esHashtable();
        allData[docsId] = DataValue.FromObject(data);
        Services.Log.Warning(docsId);
    }

    public DocsData? getData(string? docsId) => string.IsNullOrEmpty(docsId) ? null : allData?.get<DocsData>(docsId);
}
