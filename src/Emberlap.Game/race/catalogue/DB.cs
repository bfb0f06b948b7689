using System.Globalization;
using System.Xml;
using Emberlap.Game.Race.Course.Description;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Race.Catalogue;

/// <summary>
/// The two fixed catalogues: cars that can be bought and driven, tracks that can be raced. Read once at
/// a scene's start-up from the XML resources "Data/Car" and "Data/Track"; everything else addresses a
/// record by its position in these lists. The lists are the current scene's (<see cref="SceneCatalogue"/>).
/// </summary>
public static class DB
{
    public enum CarClass { S = 0, A = 1, B = 2, C = 3, D = 4 }

    public enum DriveLevel { Easy = 0, Medium = 1, Hard = 2, VeryHard = 3, Extreme = 4 }

    public sealed class CarInfo
    {
        public int UID;
        public string name = "";
        /// <summary>
        /// The five level fields are table positions, not speeds: MaxSpeedOf, MinSpeedOf,
        /// AccelerationOf, BreakOf and CurveOf turn them into values. The loader stores them
        /// without a range check.
        /// </summary>
        public int maxSpeedLevel;
        public int minSpeedLevel;
        public int accelerationLevel;
        public int breakLevel;
        public int curveLevel;
        public int price;
        public CarClass classLevel;
        public string resourceName = "";
        public string sprite = "";
    }

    public sealed class TrackInfo
    {
        public int UID;
        public string name = "";
        public string skybox = "";
        public float ambientRed;
        public float ambientGreen;
        public float ambientBlue;
        public string resourceName = "";
        public DriveLevel driveLevel;
        /// <summary>Settings key opened when this track is finished; null when the element is absent.</summary>
        public string? openTrack;
        public string sprite = "";
        public float mission1;
        public float mission2;
        public float mission3;
        public float mission4;

        /// <summary>The course this track is made from when it is no catalogue track (a player's course, a
        /// course of the day); its <see cref="UID"/> is then the course's board number.</summary>
        public DescribedCourse? course;
    }

    /// <summary>
    /// Resolved through the current scene at each read, and throws InvalidOperationException when
    /// no scene is current. The loaders therefore fetch the list once, before their loop.
    /// </summary>
    public static List<CarInfo> kCarInfoList => SceneCatalogue.Current.cars;
    public static List<TrackInfo> kTrackInfoList => SceneCatalogue.Current.tracks;

    /// <summary>
    /// The track a run names: a catalogue index, or the board number of a course made from a description
    /// that this scene knows (<see cref="AddCourse"/>); null for any other number.
    /// </summary>
    public static TrackInfo? TrackOf(int track)
    {
        var catalogue = SceneCatalogue.Current;
        if (track >= 0 && track < catalogue.tracks.Count) return catalogue.tracks[track];
        if (!CourseId.IsBoard(track)) return null;
        foreach (var info in catalogue.courses)
        {
            if (info.UID == track) return info;
        }
        return null;
    }

    /// <summary>Makes a described course one this scene can select and race; the one already known under its
    /// board number stays (the same course is one course). Answers the track it is known as.</summary>
    public static TrackInfo AddCourse(TrackInfo course)
    {
        if (course.course == null || course.UID != course.course.Board) throw new ArgumentException("a described course is known by its board number", nameof(course));
        var known = TrackOf(course.UID);
        if (known != null) return known;
        SceneCatalogue.Current.courses.Add(course);
        return course;
    }

    /// <summary>Whether <paramref name="track"/> is a track of the shipped catalogue.</summary>
    public static bool IsCatalogueTrack(int track) => track >= 0 && track < kTrackInfoList.Count;

    // Level tables: index 0 is level 1 … index 9 is level 10.
    private static readonly float[] MaxSpeedTable = [7.0f, 8.0f, 8.5f, 9.0f, 9.5f, 10.0f, 10.5f, 11.0f, 11.5f, 12.0f];
    private static readonly float[] MinSpeedTable = [4.0f, 4.3f, 4.5f, 4.8f, 5.0f, 5.2f, 5.4f, 5.6f, 5.8f, 6.0f];
    private static readonly float[] AccelerationTable = [3.5f, 4.0f, 4.5f, 5.0f, 5.5f, 6.0f, 6.5f, 7.0f, 7.5f, 8.0f];
    private static readonly float[] BreakTable = [2.0f, 2.5f, 3.0f, 3.5f, 4.0f, 4.5f, 5.0f, 5.5f, 6.0f, 6.5f];
    private static readonly float[] CurveTable = [4.0f, 4.5f, 5.0f, 5.5f, 6.0f, 6.5f, 7.0f, 7.5f, 8.0f, 8.5f];

    /// <summary>
    /// MaxSpeedOf(3) reads index 2 and gives 8.5; MaxSpeedOf(0) and MaxSpeedOf(11) both give 7.0
    /// instead of throwing.
    /// </summary>
    public static float MaxSpeedOf(int level) => FromTable(MaxSpeedTable, level);
    public static float MinSpeedOf(int level) => FromTable(MinSpeedTable, level);
    public static float AccelerationOf(int level) => FromTable(AccelerationTable, level);
    public static float BreakOf(int level) => FromTable(BreakTable, level);
    public static float CurveOf(int level) => FromTable(CurveTable, level);

    /// <summary>A level outside 1..10 selects the level-1 value.</summary>
    private static float FromTable(float[] table, int level) => level is >= 1 and <= 10 ? table[level - 1] : table[0];

    /// <summary>Loads both catalogues into the current scene's lists; each call appends to them.</summary>
    public static void Upload(ResourceStore resources)
    {
        // A CatalogueException from the cars propagates at once, so the tracks are then not read.
        CarXmlLoad(resources, StrDef.CAR);
        TrackXmlLoad(resources, StrDef.TRACK);
    }

    public static void CarXmlLoad(ResourceStore resources, string fileName)
    {
        var doc = LoadDocument(resources, fileName, "Car");
        // Checked before the list is fetched, so a document without records throws and leaves the
        // catalogue untouched.
        RequireRecords(doc);
        var cars = kCarInfoList;
        foreach (var data in DataElements(doc))
        {
            // The record is complete before Add runs, so a bad field adds nothing for its own
            // <Data>, while the records before it stay in the list. Class is compared exactly,
            // case included; text other than "A" to "D" becomes S.
            cars.Add(new CarInfo
            {
                UID = Int(data, "ID"),
                name = Text(data, "Name"),
                maxSpeedLevel = Int(data, "MaxSpeed"),
                minSpeedLevel = Int(data, "MinSpeed"),
                accelerationLevel = Int(data, "Acceleration"),
                breakLevel = Int(data, "Break"),
                curveLevel = Int(data, "Curve"),
                price = Int(data, "Price"),
                classLevel = Text(data, "Class") switch
                {
                    "A" => CarClass.A,
                    "B" => CarClass.B,
                    "C" => CarClass.C,
                    "D" => CarClass.D,
                    _ => CarClass.S,
                },
                resourceName = Text(data, "Prefab"),
                sprite = Text(data, "Sprite"),
            });
        }
    }

    public static void TrackXmlLoad(ResourceStore resources, string fileName)
    {
        var doc = LoadDocument(resources, fileName, "Track");
        RequireRecords(doc);
        var tracks = kTrackInfoList;
        foreach (var data in DataElements(doc))
        {
            // Ambient channels are divided by 255, so 51 becomes 0.2 and 255 becomes 1; values are
            // not clamped. Level is matched exactly, with "EXTREME" in capitals, and unmatched
            // text becomes Easy. OpenTrack bypasses Text because it is the one element that may be
            // absent.
            tracks.Add(new TrackInfo
            {
                UID = Int(data, "ID"),
                name = Text(data, "Name"),
                skybox = Text(data, "SkyBox"),
                ambientRed = Float(data, "AmbientRed") / 255f,
                ambientGreen = Float(data, "AmbientGreen") / 255f,
                ambientBlue = Float(data, "AmbientBlue") / 255f,
                resourceName = Text(data, "Prefab"),
                driveLevel = Text(data, "Level") switch
                {
                    "Medium" => DriveLevel.Medium,
                    "Hard" => DriveLevel.Hard,
                    "VeryHard" => DriveLevel.VeryHard,
                    "EXTREME" => DriveLevel.Extreme,
                    _ => DriveLevel.Easy,
                },
                openTrack = data["OpenTrack"]?.InnerText,
                sprite = Text(data, "Sprite"),
                mission1 = Float(data, "Mission1"),
                mission2 = Float(data, "Mission2"),
                mission3 = Float(data, "Mission3"),
                mission4 = Float(data, "Mission4"),
            });
        }
    }

    private static XmlDocument LoadDocument(ResourceStore resources, string fileName, string rootName)
    {
        var path = "Data/" + fileName;
        var text = resources.LoadText(path) ?? throw new CatalogueException(path, "the resource does not exist");
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(text);
        }
        catch (XmlException e)
        {
            // Malformed XML is rethrown as the type used for a missing resource or a bad field, so
            // callers handle one exception.
            throw new CatalogueException(path, e.Message);
        }
        if (doc.DocumentElement?.Name != rootName) throw new CatalogueException(path, $"the root element is not <{rootName}>");
        // Kept on the root so that RequireRecords and PathOf can name the resource from the
        // document or an element alone, with no path parameter passed through each helper.
        doc.DocumentElement.SetAttribute("resourcePath", path);
        return doc;
    }

    // Everything addresses a car and a track by index from the first: an empty list leaves nothing to race.
    private static void RequireRecords(XmlDocument doc)
    {
        if (!DataElements(doc).Any())
            throw new CatalogueException(doc.DocumentElement!.GetAttribute("resourcePath"), $"<{doc.DocumentElement.Name}> holds no <Data> record");
    }

    /// <summary>
    /// Only direct children of the root count; comments, other elements and nested &lt;Data&gt; are
    /// skipped.
    /// </summary>
    private static IEnumerable<XmlElement> DataElements(XmlDocument doc) =>
        doc.DocumentElement!.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Data");

    /// <summary>
    /// Takes the first child element of that name. An empty element passes as "", which suits text
    /// fields but makes Int and Float throw.
    /// </summary>
    private static string Text(XmlElement data, string element) =>
        data[element]?.InnerText ?? throw new CatalogueException(PathOf(data), $"<Data> number {IndexOf(data)} lacks <{element}>");

    private static int Int(XmlElement data, string element)
    {
        // Surrounding blanks and a sign are accepted; "3.0" and values beyond the int range are
        // rejected. The message quotes the untrimmed text.
        var text = Text(data, element);
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new CatalogueException(PathOf(data), $"<{element}> of <Data> number {IndexOf(data)} is not an integer: '{text}'");
    }

    private static float Float(XmlElement data, string element)
    {
        // Invariant culture keeps "1.5" the same number whatever the machine's locale; a decimal
        // comma is rejected, since thousands separators are not allowed either.
        var text = Text(data, element);
        return float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new CatalogueException(PathOf(data), $"<{element}> of <Data> number {IndexOf(data)} is not a number: '{text}'");
    }

    private static string PathOf(XmlElement data) => data.OwnerDocument.DocumentElement?.GetAttribute("resourcePath") ?? "";

    /// <summary>
    /// Position among the &lt;Data&gt; siblings, counted from 0, so the messages call the first
    /// record number 0 and agree with list indices when the list started empty. The scan runs only
    /// while an error message is being built.
    /// </summary>
    private static int IndexOf(XmlElement data)
    {
        int i = 0;
        foreach (var e in data.ParentNode!.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Data"))
        {
            if (e == data) return i;
            i++;
        }
        return -1;
    }
}

/// <summary>A catalogue resource that is missing or malformed; names the file and the element.</summary>
public sealed class CatalogueException(string resourcePath, string problem)
    : Exception($"catalogue {resourcePath}: {problem}")
{
    public string ResourcePath { get; } = resourcePath;
}
