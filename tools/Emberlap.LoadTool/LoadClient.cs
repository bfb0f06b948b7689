using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Emberlap.Protocol.Online;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Server.Validation;
using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.LoadTool;

/// <summary>How the clients play: their think time between runs, the share of online runs, runs per session,
/// and the genuine run files to send (null: a filler of the same size, for a server that verifies nothing).</summary>
/// <para>With <c>Falls</c> every run ends in a fall (the game sends the largest lap time and no run file): the
/// normal requests beside a verifying server's genuine laps, none of them a record for it to verify.</para>
internal sealed record GameMix(int Tracks, TimeSpan Think, double OnlineShare, int RunsPerSession, IReadOnlyList<RunFile>? Genuine, bool ReadsOnly, bool Falls = false, int FirstPlayer = 1);

/// <summary>
/// One player as the game plays: a session logs in with a proof of its key, then plays runs — an online one
/// first reads the track's ghosts from the REST store, every run sends its run file and its lap, a new best
/// uploads its replay to the game server and its ghost to the REST store (a POST, and a PUT under its record
/// id) — with an optional think time between runs, then ends and a new session logs in again. An answer that
/// says the store failed is waited out (doubling from 1 s to a minute, jittered, as the game does) and the
/// request sent again; every other answer is checked against what the client knows it sent. A lost
/// connection moves it on to the next server.
/// </summary>
internal sealed class LoadClient(int index, string runId, IReadOnlyList<(string Host, int Port)> servers, HttpClient? rest, GameMix mix, Tally tally, Random random)
{
    public readonly string Pid = "load-" + runId + "-" + index;
    public readonly Latencies Latency = new();
    public readonly List<string> Faults = new();
    public int Wrong;
    public int Errors;
    public int BackOffs;
    public int Reconnects;
    public int Sessions;

    /// <summary>Per track: the best lap an answer acknowledged, with its record id.</summary>
    public readonly Dictionary<int, (long Lap, long Record)> Acknowledged = new();

    /// <summary>Per track: the fastest lap sent whose answer was lost with its connection; it may be stored.</summary>
    public readonly Dictionary<int, long> Unanswered = new();

    /// <summary>Genuine laps sent for verification: (pid, track, lap); each must be ranked once the queue drains.</summary>
    public readonly List<(string Pid, int Track, long Lap)> Genuine = new();

    private readonly int _index = index;
    private readonly string _key = LoginProof.NewPrivateKey();
    private long _uid;
    private int _server = index;
    private int _backOffsInARow;
    private static readonly string GhostText = "{\"recordPositionList\":[{\"x\":1.5,\"y\":0,\"z\":-2},{\"x\":3,\"y\":0.25,\"z\":-4}]}";

    public async Task RunAsync(DateTime deadline, CancellationToken cancel)
    {
        WireConnection? link = null;
        int genuineNext = 0;
        string pid = Pid;
        while (DateTime.UtcNow < deadline && !cancel.IsCancellationRequested)
        {
            (int Track, long Lap)? pendingLap = null;
            try
            {
                if (link == null)
                {
                    // Genuine run files are new records only for a player who has none: each session is a new player.
                    if (mix.Genuine != null) pid = Pid + "-" + Sessions;
                    // The read path's players are those a store bench filled (fill-1, fill-2, …): each has a best on track uid % tracks.
                    if (mix.ReadsOnly) pid = "fill-" + (_index + mix.FirstPlayer);
                    var (host, port) = servers[_server % servers.Count];
                    link = await WireConnection.OpenAsync(host, port, cancel).ConfigureAwait(false);
                    await Timed(Tally.LOGIN, () => Login(link, pid, cancel)).ConfigureAwait(false);
                    Sessions++;
                }
                for (int run = 0; run < mix.RunsPerSession && DateTime.UtcNow < deadline; run++)
                {
                    if (mix.Think > TimeSpan.Zero) await Task.Delay(mix.Think * (0.5 + random.NextDouble()), cancel).ConfigureAwait(false);
                    if (mix.ReadsOnly)
                    {
                        await ReadOnlyRun(link, cancel).ConfigureAwait(false);
                        continue;
                    }
                    RunFile? genuine = mix.Genuine?[genuineNext++ % mix.Genuine.Count];
                    int track = genuine?.Track ?? random.Next(mix.Tracks);
                    int car = genuine?.Car ?? 1;
                    long lap = genuine?.LapMicroseconds ?? (mix.Falls ? long.MaxValue : 30_000_000 + random.NextInt64(90_000_000));
                    if (rest != null && random.NextDouble() < mix.OnlineShare) await Timed(Tally.REST_GET, () => RestGhosts(track, cancel)).ConfigureAwait(false);
                    pendingLap = (track, lap);
                    var newRecord = await Timed(Tally.LAP, () => Lap(link, pid, track, car, lap, genuine?.Text, cancel)).ConfigureAwait(false);
                    pendingLap = null;
                    if (newRecord is long record && mix.Genuine == null)
                    {
                        await Timed(Tally.REPLAY, () => SaveReplay(link, track, record, cancel)).ConfigureAwait(false);
                        if (rest != null)
                        {
                            await Timed(Tally.REST_POST, () => RestWrite(HttpMethod.Post, track + ".json", cancel)).ConfigureAwait(false);
                            await Timed(Tally.REST_PUT, () => RestWrite(HttpMethod.Put, track + "/" + record + ".json", cancel)).ConfigureAwait(false);
                        }
                    }
                }
                // The session ends: the next one logs in again.
                link.Dispose();
                link = null;
            }
            catch (Exception e) when (e is SocketException or IOException or InvalidDataException or HttpRequestException)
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
        Latency.ByKind[kind].Add(Stopwatch.GetTimestamp() - start);
        tally.Count(ref tally.Requests);
    }

    private async Task<T> Timed<T>(int kind, Func<Task<T>> call)
    {
        T result = default!;
        await Timed(kind, async () => { result = await call().ConfigureAwait(false); }).ConfigureAwait(false);
        return result;
    }

    private void Fault(string what)
    {
        Wrong++;
        lock (Faults) if (Faults.Count < 5) Faults.Add(Pid + ": " + what);
    }

    // Sends a request until its answer is not a back-off, waiting as the game does between tries.
    // A run file goes again before each try of its lap, as the game sends it.
    private async Task<WireConnection.Answer> Call<TRequest>(WireConnection link, IMessage request, CancellationToken cancel, SetTrackRun_Req? runFile = null) where TRequest : IDarMsg, new()
    {
        while (true)
        {
            if (runFile != null) link.Send<Wire.SetTrackRun_Req>(runFile);
            var answer = await link.CallAsync<TRequest>(request, cancel).ConfigureAwait(false);
            if (answer.Error != (int)Emberlap.Protocol.Online.Framing.ErrorCode.BASE_ERROR_SYSTEM)
            {
                _backOffsInARow = 0;
                return answer;
            }
            BackOffs++;
            tally.Count(ref tally.BackOffs);
            double cap = Math.Min(60, Math.Pow(2, _backOffsInARow++));
            await Task.Delay(TimeSpan.FromSeconds(cap * (0.5 + 0.5 * random.NextDouble())), cancel).ConfigureAwait(false);
        }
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
            tally.Count(ref tally.Errors);
            lock (Faults) if (Faults.Count < 5) Faults.Add(Pid + ": " + what + ": error code " + answer.Error);
            return false;
        }
        return true;
    }

    private async Task Login(WireConnection link, string pid, CancellationToken cancel)
    {
        var challenge = await Call<Wire.LoginChallenge_Req>(link, new LoginChallenge_Req { Pid = pid }, cancel).ConfigureAwait(false);
        if (!Answered(challenge, Wire.LoginChallenge_Res.msgid_, "login challenge")) throw new IOException("login challenge refused");
        var asked = JsonParser.Default.Parse<LoginChallenge_Res>(challenge.Text);
        var proof = new LoginProof_Req { Pid = pid, Signature = LoginProof.Sign(_key, pid, asked.Nonce)!, PublicKey = asked.Known ? "" : LoginProof.PublicKeyOf(_key)! };
        var answer = await Call<Wire.LoginProof_Req>(link, proof, cancel).ConfigureAwait(false);
        if (!Answered(answer, Wire.LoginProof_Res.msgid_, "login")) throw new IOException("login refused");
        long uid = JsonParser.Default.Parse<LoginProof_Res>(answer.Text).UserBasic?.Uid ?? 0;
        if (uid <= 0) Fault("login without a uid");
        else if (mix.Genuine == null && _uid != 0 && uid != _uid) Fault("a second uid " + uid + " for the pid of uid " + _uid);
        _uid = uid;
    }

    // The record id when the lap is a new record the client should upload a replay for.
    private async Task<long?> Lap(WireConnection link, string pid, int track, int car, long lap, string? genuine, CancellationToken cancel)
    {
        var runFile = lap == long.MaxValue ? null : new SetTrackRun_Req { TrackIndex = track, CarIndex = car, LapTime = lap, RunFile = genuine ?? RunFile.Filler };
        var answer = await Call<Wire.SetTrackRecord_Req>(link, new SetTrackRecord_Req { TrackIndex = track, CarIndex = car, LapTime = lap }, cancel, runFile).ConfigureAwait(false);
        // A lap kept for verification is noted before its answer.
        while (answer.Id == Wire.SetTrackRecord_Ntf.msgid_) answer = await link.ReceiveAsync(cancel).ConfigureAwait(false);
        if (!Answered(answer, Wire.SetTrackRecord_Res.msgid_, "lap")) return null;
        var res = JsonParser.Default.Parse<SetTrackRecord_Res>(answer.Text);
        if (genuine != null)
        {
            // Verified at once, or pending: either way it must be ranked once the queue drains.
            lock (Genuine) Genuine.Add((pid, track, lap));
            return null;
        }
        bool known = Acknowledged.TryGetValue(track, out var best);
        long acknowledged = known ? best.Lap : long.MaxValue;
        long unanswered = Unanswered.GetValueOrDefault(track, long.MaxValue);
        if (lap == long.MaxValue)
        {
            // A fall is no lap: the answer is the standing best's, none here.
            if (res.NewRecord) Fault("a fall taken as a record");
            return null;
        }
        if (res.CurrentRank < 1) Fault("rank " + res.CurrentRank);
        if (res.NewRecord)
        {
            // New when faster than the acknowledged best, or that best sent again (the same record).
            bool again = lap == acknowledged && res.RecordId == best.Record;
            if (lap > acknowledged || (lap == acknowledged && !again)) Fault($"lap {lap} taken as new over {acknowledged}");
            if (!again && (res.RecordId <= 0 || (known && res.RecordId <= best.Record))) Fault("record id " + res.RecordId + " after " + best.Record);
            Acknowledged[track] = (lap, res.RecordId);
            Unanswered.Remove(track);
            return again ? null : res.RecordId;
        }
        if (lap < acknowledged && lap < unanswered)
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
        return null;
    }

    // The read path alone: a lap slower than any the player sent (answered from the standing best and its rank).
    private async Task ReadOnlyRun(WireConnection link, CancellationToken cancel)
    {
        int track = (int)(_uid % mix.Tracks);
        await Timed(Tally.LAP, async () =>
        {
            var answer = await Call<Wire.SetTrackRecord_Req>(link, new SetTrackRecord_Req { TrackIndex = track, CarIndex = 1, LapTime = long.MaxValue - 1 }, cancel).ConfigureAwait(false);
            Answered(answer, Wire.SetTrackRecord_Res.msgid_, "read");
        }).ConfigureAwait(false);
    }

    private async Task SaveReplay(WireConnection link, int track, long record, CancellationToken cancel)
    {
        var answer = await Call<Wire.ReplaySave_Req>(link, new ReplaySave_Req { RecordId = record, TrackId = track, CarId = 1, ReplaySaveJson = GhostText }, cancel).ConfigureAwait(false);
        // A later lap whose answer was lost may have replaced the record: then NOT_EXIST is right.
        if (answer.Error != 0 && Unanswered.ContainsKey(track)) return;
        if (Answered(answer, Wire.ReplaySave_Res.msgid_, "replay save") && answer.Text != "{ }") Fault("replay save answered " + answer.Text);
    }

    private async Task RestGhosts(int track, CancellationToken cancel)
    {
        using var answer = await rest!.GetAsync(track + ".json?orderBy=%22timestamp%22&limitToLast=10", cancel).ConfigureAwait(false);
        string body = await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode) { RestError("ghosts", (int)answer.StatusCode); return; }
        using var json = System.Text.Json.JsonDocument.Parse(body);
        foreach (var ghost in json.RootElement.EnumerateObject())
            if (GhostDataCheck.Problem(ghost.Value.GetRawText()) is string problem) Fault("a REST ghost that is not ghost data: " + problem);
    }

    private async Task RestWrite(HttpMethod method, string path, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(GhostText, Encoding.UTF8, "application/json") };
        using var answer = await rest!.SendAsync(request, cancel).ConfigureAwait(false);
        await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode) RestError(method + " " + path, (int)answer.StatusCode);
    }

    private void RestError(string what, int status)
    {
        Errors++;
        tally.Count(ref tally.Errors);
        lock (Faults) if (Faults.Count < 5) Faults.Add(Pid + ": REST " + what + ": status " + status);
    }
}
