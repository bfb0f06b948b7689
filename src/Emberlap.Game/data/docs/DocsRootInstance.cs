using Emberlap.Game.Data.Core;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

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
        // Only a second document under one id is worth a warning: the later one wins and the earlier is no longer found by id.
        var earlier = allData.get<DocsData>(docsId);
        allData[docsId] = DataValue.FromObject(data);
        if (earlier != null && !ReferenceEquals(earlier, data))
            Services.Log.Warning($"documents: the id {docsId} is registered a second time; {data.documentName} replaces {earlier.documentName}");
        else Services.Log.Info($"documents: {docsId} registered");
    }

    public DocsData? getData(string? docsId) => string.IsNullOrEmpty(docsId) ? null : allData?.get<DocsData>(docsId);
}
