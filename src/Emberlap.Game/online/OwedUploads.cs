namespace Emberlap.Game.Online;

/// <summary>The uploads a settled run makes, each to a service of its own.</summary>
[Flags]
public enum UploadParts
{
    None = 0,
    /// <summary>The lap (and its run file) to the game server.</summary>
    Lap = 1,
    /// <summary>The new best's ghost to the cloud database.</summary>
    Ghost = 2,
    /// <summary>The achievements the run earned to the games service.</summary>
    Achievements = 4,
    /// <summary>The lap to the track's leaderboard of the games service.</summary>
    Score = 8,
}

/// <summary>A settled run as its uploads need it, and which of them it still owes.</summary>
/// <param name="Number">Counts the runs kept, so the ones left are sent again in the order they ended.</param>
/// <param name="Stars">The stars the run lit: the achievement check's missions.</param>
/// <param name="Board">The leaderboard the lap goes to.</param>
/// <param name="GhostKey">The key the ghost is written under: one for the run, so a ghost sent again replaces itself.</param>
/// <param name="Ghost">The ghost data.</param>
/// <param name="RunFile">The run file that goes before the lap to a game server that verifies laps; empty for none.</param>
public readonly record struct OwedRun(UploadParts Parts, int Number, int Track, int Car, float LapTime, float DrivenLength, int Stars,
    string Board, string GhostKey, string Ghost, string RunFile);

/// <summary>
/// The uploads settled runs still owe the services, kept in the plain settings: the caller writes a run's in the batch
/// that keeps its records, so a kill leaves the records and what they owe together, or neither. Each upload is struck
/// off once its service has taken it; what is left at a start is sent again. A run is kept in the first free one of
/// <see cref="SLOTS"/> slots, each a few keys made once; a slot is never emptied but for its parts, so keeping a run
/// whose uploads go at once and striking them off writes a few numbers into the same keys and allocates nothing.
/// With every slot owing, the oldest run gives way to the new one, with a warning.
/// </summary>
public sealed class OwedUploads(ISettingsStore settings, ILog log)
{
    public const int SLOTS = 32;

    public const string PREFIX = "OUTBOX_";

    /// <summary>The number the next run kept gets.</summary>
    public const string NEXT_KEY = PREFIX + "NEXT";

    private enum Field { Parts, Number, Track, Car, LapTime, DrivenLength, Stars, Board, GhostKey, Ghost, RunFile }

    // Every slot's keys, made once: reading and writing them allocates nothing.
    private static readonly string[][] Keys = Enumerable.Range(0, SLOTS)
        .Select(slot => Enum.GetNames<Field>().Select(name => PREFIX + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + name.ToUpperInvariant()).ToArray())
        .ToArray();

    private static string Key(int slot, Field field) => Keys[slot][(int)field];

    /// <summary>Keeps a run's uploads (inside the caller's batch); returns its slot.</summary>
    public int Keep(in OwedRun run)
    {
        int number = settings.GetInt(NEXT_KEY);
        int slot = FreeSlot();
        if (Parts(slot) != UploadParts.None)
        {
            log.Warning($"uploads: more than {SLOTS} runs wait to be sent; the {Parts(slot)} of run {settings.GetInt(Key(slot, Field.Number))} are dropped");
        }
        settings.SetInt(NEXT_KEY, number == int.MaxValue ? 0 : number + 1);
        settings.SetInt(Key(slot, Field.Number), number);
        settings.SetInt(Key(slot, Field.Track), run.Track);
        settings.SetInt(Key(slot, Field.Car), run.Car);
        settings.SetFloat(Key(slot, Field.LapTime), run.LapTime);
        settings.SetFloat(Key(slot, Field.DrivenLength), run.DrivenLength);
        settings.SetInt(Key(slot, Field.Stars), run.Stars);
        settings.SetString(Key(slot, Field.Board), run.Board);
        KeepText(slot, Field.GhostKey, run.GhostKey);
        KeepText(slot, Field.Ghost, run.Ghost);
        KeepText(slot, Field.RunFile, run.RunFile);
        settings.SetInt(Key(slot, Field.Parts), (int)run.Parts);
        return slot;
    }

    // The first slot that owes nothing, else the one of the oldest run.
    private int FreeSlot()
    {
        int oldest = 0;
        for (int slot = 0; slot < SLOTS; slot++)
        {
            if (Parts(slot) == UploadParts.None) return slot;
            if (Number(slot) < Number(oldest)) oldest = slot;
        }
        return oldest;
    }

    // Most runs have no ghost and no run file: an empty text is written only over one that is not.
    private void KeepText(int slot, Field field, string text)
    {
        if (text.Length > 0 || settings.GetString(Key(slot, field)).Length > 0) settings.SetString(Key(slot, field), text);
    }

    /// <summary>The uploads the run in <paramref name="slot"/> still owes.</summary>
    public UploadParts Parts(int slot) => (UploadParts)settings.GetInt(Key(slot, Field.Parts)) & All;

    private const UploadParts All = UploadParts.Lap | UploadParts.Ghost | UploadParts.Achievements | UploadParts.Score;

    /// <summary>The number of the run kept in <paramref name="slot"/>.</summary>
    public int Number(int slot) => settings.GetInt(Key(slot, Field.Number));

    public OwedRun Read(int slot) => new(Parts(slot), settings.GetInt(Key(slot, Field.Number)),
        settings.GetInt(Key(slot, Field.Track)), settings.GetInt(Key(slot, Field.Car)),
        settings.GetFloat(Key(slot, Field.LapTime)), settings.GetFloat(Key(slot, Field.DrivenLength)), settings.GetInt(Key(slot, Field.Stars)),
        settings.GetString(Key(slot, Field.Board)), settings.GetString(Key(slot, Field.GhostKey)), settings.GetString(Key(slot, Field.Ghost)),
        settings.GetString(Key(slot, Field.RunFile)));

    /// <summary>The slots of the runs that still owe uploads, in the order the runs ended.</summary>
    public List<int> Owing()
    {
        var owing = new List<int>();
        for (int slot = 0; slot < SLOTS; slot++)
        {
            if (Parts(slot) != UploadParts.None) owing.Add(slot);
        }
        // Numbers count up from 0 and wrap only after two thousand million runs: in order as they are.
        owing.Sort((a, b) => Number(a).CompareTo(Number(b)));
        return owing;
    }

    /// <summary>Strikes an upload off: its service has it (or it can never be sent). The ghost's and the run file's texts go with theirs.</summary>
    public void Taken(int slot, UploadParts part)
    {
        var left = Parts(slot) & ~part;
        if (left == Parts(slot)) return;
        using var batch = settings.Batch();
        settings.SetInt(Key(slot, Field.Parts), (int)left);
        if ((part & UploadParts.Ghost) != 0) KeepText(slot, Field.Ghost, "");
        if ((part & UploadParts.Lap) != 0) KeepText(slot, Field.RunFile, "");
    }
}
