using System.Diagnostics;
using System.Net.Sockets;
using Emberlap.Server.Validation;
using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.LoadTool;

/// <summary>
/// One player: logs in, then until the deadline sends laps on random tracks, replay uploads for its
/// bests and ghost fetches, one request at a time, and checks every answer against what it knows it sent.
/// A lost connection moves it on to the next server, where it logs in again with the same pid.
/// </summary>
internal sealed class LoadClient(int index, string runId, IReadOnlyList<(string Host, int Port)> servers, int tracks, Random random)
{
    public readonly string Pid = "load-" + runId + "-" + index;
    public readonly List<long> LatencyTicks = new(1 << 14);

    /// <summary>The kinds of request timed, in the order of <see cref="KindTicks"/>.</summary>
    public static readonly string[] Kinds = ["login", "lap", "replay", "ghosts"];

    /// <summary>Latencies of each kind of request apart (a write waits for its commit, a read does not).</summary>
    public readonly List<long>[] KindTicks = [new(), new(1 << 13), new(1 << 11), new(1 << 11)];
    public readonly List<string> Faults = new();
    public int Wrong;
    public int Errors;
    public int Reconnects;

    /// <summary>Per track: the best lap an answer acknowledged, with its record id.</summary>
    public readonly Dictionary<int, (long Lap, long Record)> Acknowledged = new();

    /// <summary>Per track: the fastest lap sent whose answer was lost with its connection; it may be stored.</summary>
    public readonly Dictionary<int, long> Unanswered = new();

    private long _uid;
    private int _server = index;

    private static readonly string GhostText = "{\"recordPositionList\":[{\"x\":1.5,\"y\":0,\"z\":-2},{\"x\":3,\"y\":0.25,\"z\":-4}]}";

    public async Task RunAsync(DateTime deadline, CancellationToken cancel)
    {
        WireConnection? link = null;
        while (DateTime.UtcNow < deadline && !cancel.IsCancellationRequested)
        {
            (int Track, long Lap)? pendingLap = null;
            try
            {
                if (link == null)
                {
                    var (host, port) = servers[_server % servers.Count];
                    link = await WireConnection.OpenAsync(host, port, cancel).ConfigureAwait(false);
                    await Timed(0, () => Login(link, cancel)).ConfigureAwait(false);
                }
                int roll = random.Next(100);
                if (roll < 70)
                {
                    int track = random.Next(tracks);
                    long lap = 30_000_000 + random.NextInt64(90_000_000);
                    pendingLap = (track, lap);
                    await Timed(1, () => Lap(link, track, lap, cancel)).ConfigureAwait(false);
                    pendingLap = null;
                }
                else if (roll < 85 && Acknowledged.Count > 0)
                {
                    var (track, best) = Acknowledged.ElementAt(random.Next(Acknowledged.Count));
                    await Timed(2, () => SaveReplay(link, track, best.Record, cancel)).ConfigureAwait(false);
                }
                else
                {
                    await Timed(3, () => Ghosts(link, random.Next(tracks), cancel)).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidDataException)
            {
                if (pendingLap is var (t, l) && l < Unanswered.GetValueOrDefault(t, long.MaxValue)) Unanswered[t] = l;
                link?.Dispose();
                link = null;
                Reconnects++;
                _server++;
                try { await Task.Delay(20, cancel).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        link?.Dispose();
    }

    private async Task Timed(int kind, Func<Task> call)
    {
        long start = Stopwatch.GetTimestamp();
        await call().ConfigureAwait(false);
        long ticks = Stopwatch.GetTimestamp() - start;
        LatencyTicks.Add(ticks);
        KindTicks[kind].Add(ticks);
    }

    private void Fault(string what)
    {
        Wrong++;
        if (Faults.Count < 5) Faults.Add(Pid + ": " + what);
    }

    private bool Answered(WireConnection.Answer answer, uint expected, string what)
    {
        if (answer.Id != expected)
        {
            Fault(what + ": answer id " + answer.Id);
            return false;
        }
        if (answer.Error != 0)
        {
            Errors++;
            if (Faults.Count < 5) Faults.Add(Pid + ": " + what + ": error code " + answer.Error);
            return false;
        }
        return true;
    }

    private async Task Login(WireConnection link, CancellationToken cancel)
    {
        var answer = await link.CallAsync<Wire.Login_Req>(new Login_Req { Pid = Pid }, cancel).ConfigureAwait(false);
        if (!Answered(answer, Wire.Login_Res.msgid_, "login")) throw new IOException("login refused");
        long uid = JsonParser.Default.Parse<Login_Res>(answer.Text).UserBasic?.Uid ?? 0;
        if (uid <= 0) Fault("login without a uid");
        else if (_uid != 0 && uid != _uid) Fault("a second uid " + uid + " for the pid of uid " + _uid);
        _uid = uid;
    }

    private async Task Lap(WireConnection link, int track, long lap, CancellationToken cancel)
    {
        var answer = await link.CallAsync<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = track, CarIndex = 1, LapTime = lap }, cancel).ConfigureAwait(false);
        if (!Answered(answer, Wire.SetTrackRecord_Res.msgid_, "lap")) return;
        var res = JsonParser.Default.Parse<SetTrackRecord_Res>(answer.Text);
        bool known = Acknowledged.TryGetValue(track, out var best);
        long acknowledged = known ? best.Lap : long.MaxValue;
        long unanswered = Unanswered.GetValueOrDefault(track, long.MaxValue);
        if (res.CurrentRank < 1) Fault("rank " + res.CurrentRank);
        if (res.NewRecord)
        {
            // New only when faster than the acknowledged best (a lap whose answer was lost may or may not be stored).
            if (lap >= acknowledged) Fault($"lap {lap} taken as new over {acknowledged}");
            if (res.RecordId <= 0 || (known && res.RecordId <= best.Record)) Fault("record id " + res.RecordId + " after " + best.Record);
            Acknowledged[track] = (lap, res.RecordId);
            Unanswered.Remove(track);
        }
        else if (lap < acknowledged && lap < unanswered)
        {
            Fault($"lap {lap} not taken, best {acknowledged}");
        }
        else if (lap < acknowledged)
        {
            // A lap whose answer was lost was stored: it is the best now, under the record id answered.
            Acknowledged[track] = (unanswered, res.RecordId);
            Unanswered.Remove(track);
        }
        else if (known && unanswered >= acknowledged && res.RecordId != best.Record)
        {
            Fault("record id " + res.RecordId + " of the best, known " + best.Record);
        }
    }

    private async Task SaveReplay(WireConnection link, int track, long record, CancellationToken cancel)
    {
        var answer = await link.CallAsync<Wire.ReplaySave_Req>(new ReplaySave_Req { RecordId = record, TrackId = track, CarId = 1, ReplaySaveJson = GhostText }, cancel).ConfigureAwait(false);
        // A later lap whose answer was lost may have replaced the record: then NOT_EXIST is right.
        if (answer.Error != 0 && Unanswered.ContainsKey(track)) return;
        if (Answered(answer, Wire.ReplaySave_Res.msgid_, "replay save") && answer.Text != "{ }") Fault("replay save answered " + answer.Text);
    }

    private async Task Ghosts(WireConnection link, int track, CancellationToken cancel)
    {
        var answer = await link.CallAsync<Wire.GetTrackPlayData_Req>(new GetTrackPlayData_Req { TrackIndex = track }, cancel).ConfigureAwait(false);
        if (!Answered(answer, Wire.GetTrackPlayData_Res.msgid_, "ghosts")) return;
        var res = JsonParser.Default.Parse<GetTrackPlayData_Res>(answer.Text);
        if (res.TrackIndex != track) Fault("ghosts of track " + res.TrackIndex + " for " + track);
        if (res.ReplaySaveJson.Count > 10) Fault(res.ReplaySaveJson.Count + " ghosts");
        foreach (var ghost in res.ReplaySaveJson)
            if (GhostDataCheck.Problem(ghost) is string problem) Fault("a ghost that is not ghost data: " + problem);
    }
}
