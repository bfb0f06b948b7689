using Emberlap.Game.Data.Core;
using Emberlap.Game.Data.Localize;

namespace Emberlap.Game.Data.Docs;

/// <summary>
/// A scene object with documents below it. At its creation it loads every active document under it, in
/// order, reporting start, progress and end through its callbacks (scene-wired <see cref="esDelegate"/>s and
/// the matching events for code).
/// </summary>
public partial class DocsRoot : Component
{
    /// <summary>Account of the authoring tools' document service; not read at run time.</summary>
    public string email = "";
    public string password = "";

    /// <summary>The folder of the document files, given to every load.</summary>
    public string savePath = "";

    /// <summary>The key given to every load; it takes effect only when exactly 32 characters long.</summary>
    public string cryptoKey = "";

    public bool dontDestroyOnLoad = true;
    public bool useCrypto = true;
    public bool useLocalFile = true;
    public bool useForceLang;
    public DeviceLanguage forceLang = DeviceLanguage.English;

    /// <summary>(total count, documents).</summary>
    public esDelegate loadStartDelegate = new();
    /// <summary>(total count, index, document loaded before or null, document about to load).</summary>
    public esDelegate loadingDelegate = new();
    /// <summary>(total count, loaded documents, failed documents).</summary>
    public esDelegate loadEndDelegate = new();

    public event Action<int, List<DocsData>>? LoadStarted;
    public event Action<int, int, DocsData?, DocsData>? Loading;
    public event Action<int, List<DocsData>, List<DocsData>>? LoadEnded;

    /// <summary>Progress of the start-up load, for a screen that arrives after it began.</summary>
    public int loadTotal { get; private set; }
    public int loadIndex { get; private set; }
    public bool isLoadEnd { get; private set; }

    protected override void Awake()
    {
        if (dontDestroyOnLoad) GameObject.DontDestroyOnLoad = true;
        awakeLoadAll(useForceLang ? forceLang : DeviceLanguage.ChineseSimplified);
    }

    private List<DocsData> Documents() => GameObject.GetComponentsInChildrenList<DocsData>();

    public bool awakeLoadAll(DeviceLanguage language)
    {
        var docs = Documents();
        if (docs.Count == 0) return false;
        int count = docs.Count;
        loadTotal = count;
        loadIndex = 0;
        isLoadEnd = false;
        loadStartDelegate.createDelegate<Action<int, List<DocsData>>>()?.Invoke(count, docs);
        LoadStarted?.Invoke(count, docs);

        var registry = GetComponent<DocsRootInstance>();
        var loaded = new List<DocsData>();
        var failed = new List<DocsData>();
        DocsData? before = null;
        for (int i = 0; i < count; i++)
        {
            var doc = docs[i];
            loadIndex = i;
            loadingDelegate.createDelegate<Action<int, int, DocsData?, DocsData>>()?.Invoke(count, i, before, doc);
            Loading?.Invoke(count, i, before, doc);
            if (doc.loadData(savePath, cryptoKey, language))
            {
                loaded.Add(doc);
                registry?.addData(doc.documentId, doc);
            }
            else
            {
                Services.Log.Info("Fail........");
                failed.Add(doc);
            }
            before = doc;
        }
        loadIndex = count;
        isLoadEnd = true;
        loadEndDelegate.createDelegate<Action<int, List<DocsData>, List<DocsData>>>()?.Invoke(count, loaded, failed);
        LoadEnded?.Invoke(count, loaded, failed);
        return true;
    }

    public bool loadAll(DeviceLanguage language)
    {
        var docs = Documents();
        if (docs.Count == 0) return false;
        var registry = GetComponent<DocsRootInstance>();
        foreach (var doc in docs)
        {
            if (doc.loadData(savePath, cryptoKey, language)) registry?.addData(doc.documentId, doc);
        }
        return true;
    }

    public DocsData? reloadDocsData(DeviceLanguage language, string? docName) => Reload(language, d => d.documentName == docName);

    public DocsData? reloadDocsDataById(DeviceLanguage language, string? docId) => Reload(language, d => d.documentId == docId);

    private DocsData? Reload(DeviceLanguage language, Func<DocsData, bool> match)
    {
        var registry = GetComponent<DocsRootInstance>();
        foreach (var doc in Documents())
        {
            if (!match(doc)) continue;
            if (!doc.loadData(savePath, cryptoKey, language)) return null;
            if (registry != null)
            {
                registry.addData(doc.documentId, doc);
                return doc;
            }
        }
        return null;
    }

    // ---- lookups over every active root of the current scene -------------------------------------

    private static List<DocsRoot> ActiveRoots() => Scene.Current?.FindObjectsOfType<DocsRoot>() ?? new List<DocsRoot>();

    public static DocsData? findData(string? docName) =>
        string.IsNullOrEmpty(docName) ? null : FindFirst(docName, byId: false);

    public static DocsData? findDataById(string? docId) =>
        string.IsNullOrEmpty(docId) ? null : FindFirst(docId, byId: true);

    // The screens look documents up at the end of every run: the walk reuses its lists (one pair per thread,
    // as cloud answers may look up from a worker) and takes no closure, so a lookup allocates nothing.
    [ThreadStatic] private static List<DocsRoot>? t_roots;
    [ThreadStatic] private static List<DocsData>? t_docs;

    private static DocsData? FindFirst(string name, bool byId)
    {
        var scene = Scene.Current;
        if (scene == null) return null;
        var roots = t_roots ??= new List<DocsRoot>();
        var docs = t_docs ??= new List<DocsData>();
        scene.FindObjectsOfType(roots);
        try
        {
            for (int r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (!root.IsActiveAndEnabled) continue;
                docs.Clear();
                root.GameObject.GetComponentsInChildren(docs);
                for (int d = 0; d < docs.Count; d++)
                {
                    var doc = docs[d];
                    if (!doc.IsActiveAndEnabled) continue;
                    if ((byId ? doc.documentId : doc.documentName) == name) return doc;
                }
            }
            return null;
        }
        finally
        {
            roots.Clear();
            docs.Clear();
        }
    }

    public static bool reloadAll(DeviceLanguage language)
    {
        foreach (var root in ActiveRoots()) root.loadAll(language);
        return true;
    }

    public static void reloadData(DeviceLanguage language, string? docName)
    {
        foreach (var root in ActiveRoots()) root.reloadDocsData(language, docName);
    }

    public static void reloadDataById(DeviceLanguage language, string? docId)
    {
        foreach (var root in ActiveRoots()) root.reloadDocsDataById(language, docId);
    }
}

internal static class DocsTreeExtensions
{
    /// <summary>The active, enabled components of the type on the object and below it, in hierarchy order.</summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject go) where T : Component
    {
        var all = new List<T>();
        go.GetComponentsInChildren(all);
        all.RemoveAll(static c => !c.IsActiveAndEnabled);
        return all;
    }
}
