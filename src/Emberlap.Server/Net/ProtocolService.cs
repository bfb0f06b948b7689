using Emberlap.Protocol.Online;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Server.Courses;
using Emberlap.Server.Operations;
using Emberlap.Server.Site;
using Emberlap.Server.Site.Data;
using Emberlap.Server.Store;
using Emberlap.Server.Validation;
using Emberlap.Server.Verification;
using Google.Protobuf;
using Proto = QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Server.Net;

/// <summary>What one connection has established so far.</summary>
public sealed class SessionState
{
    /// <summary>The uid the connection logged in as; 0 before its login.</summary>
    public long Uid;

    /// <summary>The run file the connection sent for its next lap record (the last one sent); null without one.</summary>
    public LapClaim? PendingRun;

    /// <summary>The last record of this connection that a verification let in, with its run file: the only
    /// record a replay may go to while records are verified.</summary>
    public (long RecordId, string RunFile)? VerifiedRun;

    /// <summary>The nonce this connection was given to prove a login with, and the player id it was given
    /// for; each serves one proof.</summary>
    public (string Pid, string Nonce)? Challenge;

    /// <summary>The login proved the player's key: the game knows the messages that came with proofs.</summary>
    public bool Proven;

    /// <summary>Messages to send before the answer of the request under way (notes the answer relies on).</summary>
    public readonly List<IDarMsg> Before = new();
}

/// <summary>
/// Answers the racing requests from the store. Every request with a response gets one, in order; a
/// request that cannot be served (not logged in, a text that does not parse, a track or car outside the
/// catalogue, a replay for a record that is not the player's, a store that failed) is answered with an
/// empty text and a non-zero error code in the body. A plain login for a player who proves its logins is
/// refused; a login with a proof takes a challenge's nonce signed with the player's key.
/// <para>
/// With a <see cref="VerificationQueue"/> every new record (a lap that beats the player's best) is kept for
/// verification with the run file the connection sent just before it (<c>SetTrackRun_Req</c>, never answered).
/// A lap verified while its request waits is recorded and ranked as without a verifier. One still waiting,
/// one that fails or one that came without a run file is answered as a lap that is no record: the rank of the
/// best that stands, <c>NewRecord</c> false (so the game sends no replay for it), and that best's record id; a
/// waiting one is ranked once verified, the others are kept apart as unverified and never ranked or served. A replay is then taken only for the record the connection's last verification
/// let in, and only when it follows that run file's positions: other players race it as a ghost. Without a
/// verifier every lap is recorded as it comes, run file or not, and any replay of the player's record is kept.
/// </para>
/// </summary>
public sealed class ProtocolService(IRecordStore store, ILog log, Catalogue? catalogue = null, VerificationQueue? verification = null, ServerMetrics? metrics = null,
    bool requireProof = false)
{
    /// <summary>The answer's error code when the store could not serve: the game backs off and sends the request again.</summary>
    public const ErrorCode BACK_OFF = ErrorCode.BASE_ERROR_SYSTEM;

    /// <summary>The answer's error code for a plain login of a player who proves its logins (or any plain
    /// login, when proofs are required).</summary>
    public const ErrorCode PROOF_NEEDED = ErrorCode.BASE_ERROR_DUPLICATE;

    public const int MAX_PID_LENGTH = 128;
    public const int TRACK_PLAY_DATA_LIMIT = 10;

    private readonly Catalogue _catalogue = catalogue ?? Catalogue.Game;
    private readonly CourseBoards _boards = new(store);
    private readonly RateLimitedLine _storeFailures = new(log);
    private readonly RateLimitedLine _withoutRunFile = new(log);

    /// <summary>The response to a request, or null for ids the server does not answer.</summary>
    public ValueTask<IDarMsg?> HandleAsync(SessionState session, uint msgId, IDarMsg? request)
    {
        return msgId switch
        {
            Wire.Login_Req.msgid_ => Answer<Wire.Login_Res>("login", request, text => Login(session, text)),
            Wire.LoginChallenge_Req.msgid_ => Answer<Wire.LoginChallenge_Res>("login_challenge", request, text => Challenge(session, text)),
            Wire.LoginProof_Req.msgid_ => Answer<Wire.LoginProof_Res>("login_proof", request, text => Prove(session, text)),
            Wire.SetTrackRecord_Req.msgid_ => Answer<Wire.SetTrackRecord_Res>("lap", request, text => SetTrackRecord(session, text)),
            Wire.ReplaySave_Req.msgid_ => Answer<Wire.ReplaySave_Res>("replay_save", request, text => SaveReplay(session, text)),
            Wire.GetReplay_Req.msgid_ => Answer<Wire.GetReplay_Res>("replay", request, text => GetReplay(session, text)),
            Wire.GetTrackPlayData_Req.msgid_ => Answer<Wire.GetTrackPlayData_Res>("ghosts", request, text => GetTrackPlayData(session, text)),
            Wire.SetTrackRun_Req.msgid_ => KeepRun(session, request),
            Wire.SetNickname_Req.msgid_ => KeepName(session, request),
            _ => ValueTask.FromResult<IDarMsg?>(null),
        };
    }

    /// <summary>The request message class of an id the server answers, for loading its body.</summary>
    public static IDarMsg? NewRequest(uint msgId) => msgId switch
    {
        Wire.Login_Req.msgid_ => new Wire.Login_Req(),
        Wire.LoginChallenge_Req.msgid_ => new Wire.LoginChallenge_Req(),
        Wire.LoginProof_Req.msgid_ => new Wire.LoginProof_Req(),
        Wire.SetTrackRecord_Req.msgid_ => new Wire.SetTrackRecord_Req(),
        Wire.ReplaySave_Req.msgid_ => new Wire.ReplaySave_Req(),
        Wire.GetReplay_Req.msgid_ => new Wire.GetReplay_Req(),
        Wire.GetTrackPlayData_Req.msgid_ => new Wire.GetTrackPlayData_Req(),
        Wire.SetTrackRun_Req.msgid_ => new Wire.SetTrackRun_Req(),
        Wire.SetNickname_Req.msgid_ => new Wire.SetNickname_Req(),
        _ => null,
    };

    private sealed class RequestRefused(ErrorCode code) : Exception(code.ToString())
    {
        public ErrorCode Code { get; } = code;
    }

    private async ValueTask<IDarMsg?> Answer<T>(string kind, IDarMsg? request, Func<string, Task<IMessage>> serve) where T : IDarMsg, new()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        string outcome = "ok";
        try
        {
            if (request == null) throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_PARAM);
            var message = await serve(request.protobuf).ConfigureAwait(false);
            return new T { protobuf = JsonFormatter.Default.Format(message) };
        }
        catch (RequestRefused refused)
        {
            outcome = "refused";
            return Refusal<T>(refused.Code);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidJsonException or FormatException)
        {
            outcome = "refused";
            return Refusal<T>(ErrorCode.BASE_ERROR_INVALID_PARAM);
        }
        catch (StoreFailedException e)
        {
            outcome = "error";
            metrics?.StoreFailed(kind);
            _storeFailures.Warning("the store failed, answering with an error: " + e.Message);
            return Refusal<T>(BACK_OFF);
        }
        finally
        {
            metrics?.Answered(kind, outcome, start);
        }
    }

    private static T Refusal<T>(ErrorCode code) where T : IDarMsg, new() => new() { protobuf = "{ }", errorCode = (int)code };

    private static TMessage Parse<TMessage>(string text) where TMessage : IMessage<TMessage>, new() =>
        JsonParser.Default.Parse<TMessage>(text);

    private static long RequireLogin(SessionState session) =>
        session.Uid != 0 ? session.Uid : throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_STATE);

    // A track of the catalogue, or the board of a shared course the store keeps.
    private async Task RequireTrack(int track)
    {
        if (_catalogue.HasTrack(track)) return;
        if (await _boards.CourseOfAsync(track).ConfigureAwait(false) == null) throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_PARAM);
    }

    private void RequireCar(int car)
    {
        if (!_catalogue.HasCar(car)) throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_PARAM);
    }

    private static void RequirePid(string pid)
    {
        if (pid.Length == 0 || pid.Length > MAX_PID_LENGTH) throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_PARAM);
    }

    // A plain login (the games that came before proofs): served for a player that has no key, refused for one
    // that proves its logins, so nobody logs in as a player who holds a key by naming its id.
    private async Task<IMessage> Login(SessionState session, string text)
    {
        var req = Parse<Proto.Login_Req>(text);
        RequirePid(req.Pid);
        if (requireProof || (await store.PlayerAsync(req.Pid).ConfigureAwait(false))?.PublicKey != null) throw new RequestRefused(PROOF_NEEDED);
        session.Uid = await store.LoginAsync(req.Pid).ConfigureAwait(false);
        session.Proven = false;
        return new Proto.Login_Res { UserBasic = new Proto.UserData { Uid = session.Uid } };
    }

    private async Task<IMessage> Challenge(SessionState session, string text)
    {
        var req = Parse<Proto.LoginChallenge_Req>(text);
        RequirePid(req.Pid);
        var player = await store.PlayerAsync(req.Pid).ConfigureAwait(false);
        var nonce = LoginProof.NewNonce();
        session.Challenge = (req.Pid, nonce);
        return new Proto.LoginChallenge_Res { Nonce = nonce, Known = player?.PublicKey != null };
    }

    private async Task<IMessage> Prove(SessionState session, string text)
    {
        var req = Parse<Proto.LoginProof_Req>(text);
        var challenge = session.Challenge;
        // One proof a nonce, for the id it was asked for.
        session.Challenge = null;
        if (challenge is not var (pid, nonce) || pid != req.Pid) throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_STATE);
        var player = await store.PlayerAsync(pid).ConfigureAwait(false);
        string key = player?.PublicKey ?? req.PublicKey;
        if (key.Length == 0 || !LoginProof.Verify(key, pid, nonce, req.Signature)) throw new RequestRefused(PROOF_NEEDED);
        long uid = player is { PublicKey: not null } known ? known.Uid
            : await store.ClaimPlayerAsync(pid, key).ConfigureAwait(false) ?? throw new RequestRefused(PROOF_NEEDED);
        session.Uid = uid;
        session.Proven = true;
        return new Proto.LoginProof_Res { UserBasic = new Proto.UserData { Uid = uid } };
    }

    private async Task<IMessage> SetTrackRecord(SessionState session, string text)
    {
        long uid = RequireLogin(session);
        var req = Parse<Proto.SetTrackRecord_Req>(text);
        await RequireTrack(req.TrackIndex).ConfigureAwait(false);
        RequireCar(req.CarIndex);
        var run = session.PendingRun;
        session.PendingRun = null;
        if (verification != null && await IsNewRecord(uid, req).ConfigureAwait(false))
        {
            string? file = SameLap(run, req);
            // A run file on a shared course's board must be a run on that very course: a file of another course
            // under the same board number would be driven again on the course it carries.
            if (file != null && await _boards.CourseOfAsync(req.TrackIndex).ConfigureAwait(false) is { } course && CourseRecord.OfRunFile(file) != course)
            {
                const string other = "the run file is of another course than the board's";
                _withoutRunFile.Info($"lap of {req.LapTime} us on track {req.TrackIndex} with car {req.CarIndex} unverified: {other}");
                await store.KeepUnverifiedLapAsync(uid, req.TrackIndex, req.CarIndex, req.LapTime, req.FinalSector, other).ConfigureAwait(false);
                return await Standing(uid, req).ConfigureAwait(false);
            }
            if (file == null)
            {
                const string why = "the record came without a run file";
                _withoutRunFile.Info($"lap of {req.LapTime} us on track {req.TrackIndex} with car {req.CarIndex} unverified: {why}");
                await store.KeepUnverifiedLapAsync(uid, req.TrackIndex, req.CarIndex, req.LapTime, req.FinalSector, why).ConfigureAwait(false);
                return await Standing(uid, req).ConfigureAwait(false);
            }
            var settled = await verification.SubmitAsync(uid, req.TrackIndex, req.CarIndex, req.LapTime, req.FinalSector, file).ConfigureAwait(false);
            if (settled is { Verified: true, Outcome: { } verified })
            {
                if (verified.NewRecord) session.VerifiedRun = (verified.RecordId, file);
                return new Proto.SetTrackRecord_Res { CurrentRank = verified.CurrentRank, NewRecord = verified.NewRecord, RecordId = verified.RecordId };
            }
            // Unverified, or still waiting for its turn: the best that stands is the answer until then. A game
            // that proved its login knows the note that says the lap waits.
            if (settled.Pending && session.Proven)
                session.Before.Add(new Wire.SetTrackRecord_Ntf { protobuf = JsonFormatter.Default.Format(new Proto.SetTrackRecord_Ntf { TrackIndex = req.TrackIndex, CarIndex = req.CarIndex, LapTime = req.LapTime }) });
            return await Standing(uid, req).ConfigureAwait(false);
        }
        var outcome = await store.SubmitLapAsync(uid, req.TrackIndex, req.CarIndex, req.LapTime, req.FinalSector).ConfigureAwait(false);
        if (outcome.NewRecord && SameLap(run, req) is string kept) await KeepRunFile(uid, outcome.RecordId, req, kept).ConfigureAwait(false);
        return new Proto.SetTrackRecord_Res { CurrentRank = outcome.CurrentRank, NewRecord = outcome.NewRecord, RecordId = outcome.RecordId };
    }

    // The answer for a lap that is no record (yet): the rank and record id of the player's best that stands.
    private async Task<IMessage> Standing(long uid, Proto.SetTrackRecord_Req req)
    {
        var standing = await store.SubmitLapAsync(uid, req.TrackIndex, req.CarIndex, SqlRecordStore.NO_LAP, req.FinalSector).ConfigureAwait(false);
        return new Proto.SetTrackRecord_Res { CurrentRank = standing.CurrentRank, RecordId = standing.RecordId };
    }

    // The run file the connection sent for this very lap, if it did: a run file of another lap is no run file of this one.
    private static string? SameLap(LapClaim? run, Proto.SetTrackRecord_Req req) =>
        run is { } r && r.Track == req.TrackIndex && r.Car == req.CarIndex && r.LapTime == req.LapTime ? r.RunFile : null;

    // Without a verifier, a new record's run file is kept beside it for the boards (its splits, its ghost to
    // download) when the file is a run of that track and car; the record stands either way. A verified
    // record's file is kept as its verification settles it.
    private async Task KeepRunFile(long uid, long recordId, Proto.SetTrackRecord_Req req, string file)
    {
        var splits = SplitsText.OfRunFile(file, req.TrackIndex, req.CarIndex);
        if (splits == null) return;
        try
        {
            await store.KeepRunFileAsync(uid, recordId, req.TrackIndex, file, SplitsText.Format(splits), verified: false).ConfigureAwait(false);
        }
        catch (StoreFailedException e)
        {
            // The lap is committed: its answer must say so, only its file for the boards is lost.
            _storeFailures.Warning("the store failed, record " + recordId + " is kept without its run file: " + e.Message);
        }
    }

    // The name to show the player under; one not fit to show is ignored, as is any before the login.
    private async ValueTask<IDarMsg?> KeepName(SessionState session, IDarMsg? request)
    {
        if (session.Uid == 0 || request == null || request.protobuf.Length > 4096) return null;
        try
        {
            if (PlayerNameRule.Fit(Parse<Proto.SetNickname_Req>(request.protobuf).Nickname) is string name)
                await store.SetNameAsync(session.Uid, name).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidJsonException or FormatException)
        {
            // Nothing to keep.
        }
        catch (StoreFailedException e)
        {
            _storeFailures.Warning("the store failed, the player's name is not kept: " + e.Message);
        }
        return null;
    }

    // A lap the store would keep as a new record: a finished lap under the player's best, or a first one.
    private async Task<bool> IsNewRecord(long uid, Proto.SetTrackRecord_Req req)
    {
        if (req.LapTime <= 0 || req.LapTime >= SqlRecordStore.NO_LAP) return false;
        long? best = await store.BestLapAsync(uid, req.TrackIndex).ConfigureAwait(false);
        return best == null || req.LapTime < best.Value;
    }

    // Keeps the run file for the lap record that follows; a request that does not load, or a file too long, is dropped.
    private ValueTask<IDarMsg?> KeepRun(SessionState session, IDarMsg? request)
    {
        session.PendingRun = null;
        if (request == null || request.protobuf.Length > RunFileLimit.MAX_LENGTH * 2) return ValueTask.FromResult<IDarMsg?>(null);
        try
        {
            var run = Parse<Proto.SetTrackRun_Req>(request.protobuf);
            if (run.RunFile.Length > 0 && run.RunFile.Length <= RunFileLimit.MAX_LENGTH)
                session.PendingRun = new LapClaim(run.TrackIndex, run.CarIndex, run.LapTime, run.RunFile);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidJsonException or FormatException)
        {
            // Nothing to keep: the record that follows is one without a run file.
        }
        return ValueTask.FromResult<IDarMsg?>(null);
    }

    private async Task<IMessage> SaveReplay(SessionState session, string text)
    {
        long uid = RequireLogin(session);
        var req = Parse<Proto.ReplaySave_Req>(text);
        await RequireTrack(req.TrackId).ConfigureAwait(false);
        // Stored texts go to other players as ghosts: only well-formed ghost data is kept.
        if (GhostDataCheck.Problem(req.ReplaySaveJson) != null) throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_PARAM);
        if (verification != null && (session.VerifiedRun is not { } verified || verified.RecordId != req.RecordId || !VerifiedReplay.Matches(verified.RunFile, req.ReplaySaveJson)))
            throw new RequestRefused(ErrorCode.BASE_ERROR_INVALID_PARAM);
        if (!await store.SaveReplayAsync(uid, req.RecordId, req.TrackId, req.ReplaySaveJson).ConfigureAwait(false))
            throw new RequestRefused(ErrorCode.BASE_ERROR_NOT_EXIST);
        return new Proto.ReplaySave_Res();
    }

    private async Task<IMessage> GetReplay(SessionState session, string text)
    {
        RequireLogin(session);
        var req = Parse<Proto.GetReplay_Req>(text);
        await RequireTrack(req.TrackId).ConfigureAwait(false);
        var best = await store.TrackReplaysAsync(req.TrackId, 1).ConfigureAwait(false);
        if (best.Count == 0) return new Proto.GetReplay_Res { TrackId = req.TrackId };
        return new Proto.GetReplay_Res { TrackId = best[0].TrackId, CarId = best[0].CarId, ReplaySaveJson = best[0].Json };
    }

    private async Task<IMessage> GetTrackPlayData(SessionState session, string text)
    {
        RequireLogin(session);
        var req = Parse<Proto.GetTrackPlayData_Req>(text);
        await RequireTrack(req.TrackIndex).ConfigureAwait(false);
        var res = new Proto.GetTrackPlayData_Res { TrackIndex = req.TrackIndex };
        foreach (var replay in await store.TrackReplaysAsync(req.TrackIndex, TRACK_PLAY_DATA_LIMIT).ConfigureAwait(false)) res.ReplaySaveJson.Add(replay.Json);
        return res;
    }
}
