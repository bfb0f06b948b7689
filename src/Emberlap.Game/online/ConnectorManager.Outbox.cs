using System.Collections.Concurrent;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Outcome;
using Emberlap.Game.Race.Replay;
using Emberlap.Protocol.Online;

namespace Emberlap.Game.Online;

// What settled runs owe the services. The uploads a run makes are kept in the batch that keeps its records (the race
// calls KeepUploads inside it), sent once that batch is written, and struck off as each service takes its part; a part
// that fails is sent again after the game server's back-off, and whatever is left at a start is sent again then. The
// services' answers come on any thread and are struck off on the main thread.
public sealed partial class ConnectorManager
{
    private OwedUploads? mOwed;

    /// <summary>The uploads settled runs still owe, in the plain settings.</summary>
    public OwedUploads Owed => mOwed ??= new OwedUploads(Services.Settings, Services.Log);

    /// <summary>What this session knows of each slot's uploads: which are under way, and when a failed one goes again.</summary>
    private sealed class OwedSlot
    {
        public UploadParts UnderWay;
        public readonly int[] Failures = new int[PARTS];
        public readonly long[] RetryAt = new long[PARTS];
        public readonly OwedAnswer?[] Answers = new OwedAnswer?[PARTS];

        public bool Due(int part, long now) => RetryAt[part] <= now;
    }

    private const int PARTS = 4;

    private static int Index(UploadParts part) => System.Numerics.BitOperations.Log2((uint)part);

    /// <summary>
    /// The answer of a service to one upload: it may answer several reports (the achievements) and counts them;
    /// made once for each slot and part, so an upload allocates nothing for its answer.
    /// </summary>
    private sealed class OwedAnswer
    {
        private readonly ConcurrentQueue<(int Slot, UploadParts Part, int Number, bool Taken)> _answers;
        private readonly int _slot;
        private readonly UploadParts _part;
        private int _number, _waiting, _failed;

        public readonly Action<bool> Done;

        public OwedAnswer(ConcurrentQueue<(int, UploadParts, int, bool)> answers, int slot, UploadParts part)
        {
            _answers = answers;
            _slot = slot;
            _part = part;
            Done = OnDone;
        }

        /// <summary>The upload of run <paramref name="number"/> waits for <paramref name="answers"/> answers.</summary>
        public void Expect(int number, int answers)
        {
            _number = number;
            Volatile.Write(ref _failed, 0);
            Volatile.Write(ref _waiting, answers);
        }

        private void OnDone(bool taken)
        {
            if (!taken) Volatile.Write(ref _failed, 1);
            if (Interlocked.Decrement(ref _waiting) == 0) _answers.Enqueue((_slot, _part, _number, Volatile.Read(ref _failed) == 0));
        }
    }

    private readonly OwedSlot?[] mOwedSlots = new OwedSlot?[OwedUploads.SLOTS];
    private readonly ConcurrentQueue<(int Slot, UploadParts Part, int Number, bool Taken)> mOwedAnswers = new();

    // The run the race has just kept, for RunSettled to send; -1: it owes nothing; NOT_KEPT: none kept since the last.
    private const int NOT_KEPT = -2;
    private int mKeptSlot = NOT_KEPT;
    private int mRetriesWaiting;

    /// <summary>Keys the ghosts of this game's runs are written under, made as a run is kept.</summary>
    private static readonly Platform.Services.CloudDatabase.AppendKeys GhostKeys = new();

    private OwedSlot SlotState(int slot) => mOwedSlots[slot] ??= new OwedSlot();

    private OwedAnswer AnswerOf(OwedSlot state, int slot, UploadParts part) =>
        state.Answers[Index(part)] ??= new OwedAnswer(mOwedAnswers, slot, part);

    /// <summary>
    /// Keeps the uploads a live run's settlement asks for, inside the batch that keeps its records: the lap (and its
    /// run file) for a game server, the ghost of a new best, the achievements a finished run earned, the leaderboard
    /// lap. A course of the player's own that is not published yet owes only its leaderboard lap.
    /// </summary>
    public void KeepUploads(in RunResult run)
    {
        mKeptSlot = -1;
        if (run.IsReplay) return;
        var settled = run.Settlement;
        bool online = IsOnlineTrack(run.Track);
        var parts = UploadParts.None;
        string runFile = "", ghost = "", ghostKey = "";
        if (online && GameServerHost().Length != 0)
        {
            parts |= UploadParts.Lap;
            runFile = RunFileText(run.LapTime, settled.Ghost);
        }
        if (online && settled.UploadsGhost)
        {
            var save = ReplaySave.Sampled(run.Positions, SAVE_FREQUENCE);
            if (float.IsFinite(run.LapTime) && run.LapTime > 0) save.lapTime = run.LapTime;
            // A run whose positions no reader would accept (a car flung off to infinity) is not offered to others.
            if (GhostRecordCheck.Problem(save.recordPositionList) is { } problem)
            {
                SetPendingReplay("", -1, -1);
                Services.Log.Warning($"REPLAY DATA NOT SENT TRACK:{run.Track}: {problem}");
            }
            else
            {
                parts |= UploadParts.Ghost;
                ghost = save.ToJson();
                ghostKey = GhostKeys.Next();
            }
        }
        int stars = settled.Outcome.StarsLit;
        if (online && settled.Finished && EarnedAchievements(run.Track, run.Car, stars).Count > 0) parts |= UploadParts.Achievements;
        string? board = GameDataText.BoardOf(run.Track);
        if (board != null) parts |= UploadParts.Score;
        if (parts == UploadParts.None) return;
        int slot = Owed.Keep(new OwedRun(parts, 0, run.Track, run.Car, run.LapTime, run.DrivenLength, stars, board ?? "", ghostKey, ghost, runFile));
        // A slot taken over from a run that still had uploads under way starts afresh: their answers are that run's.
        if (mOwedSlots[slot] is { UnderWay: not UploadParts.None }) mOwedSlots[slot] = null;
        else if (mOwedSlots[slot] is { } state)
        {
            Array.Clear(state.Failures);
            Array.Clear(state.RetryAt);
        }
        mKeptSlot = slot;
    }

    /// <summary>Sends the uploads of the run kept last (keeping them first when nobody did), in the order the
    /// game server needs: its lap first, since that forgets the pending replay and the ghost then sets its own.</summary>
    private void SendKeptUploads(in RunResult run)
    {
        if (mKeptSlot == NOT_KEPT) KeepUploads(run);
        int slot = mKeptSlot;
        mKeptSlot = NOT_KEPT;
        if (slot >= 0) SendOwed(slot);
    }

    /// <summary>At start: the uploads a run still owed when the game last ended go again, oldest run first.</summary>
    partial void SendLeftUploads()
    {
        var owed = Owed;
        foreach (int slot in owed.Owing())
        {
            var run = owed.Read(slot);
            Services.Log.Info($"uploads: run {run.Number} on track {run.Track} still owes {run.Parts}; sending them again");
            SendOwed(slot);
        }
    }

    /// <summary>Sends the parts of a slot's run that are neither under way nor waiting out a back-off.</summary>
    private void SendOwed(int slot)
    {
        var run = Owed.Read(slot);
        var state = SlotState(slot);
        long now = Environment.TickCount64;
        var log = Services.Log;
        // The services that answer at once are struck off together, in one write.
        using var batch = Services.Settings.Batch();
        for (var part = UploadParts.Lap; part <= UploadParts.Score; part = (UploadParts)((int)part << 1))
        {
            if ((run.Parts & part) == 0 || (state.UnderWay & part) != 0 || !state.Due(Index(part), now)) continue;
            state.UnderWay |= part;
            var answer = AnswerOf(state, slot, part);
            switch (part)
            {
                case UploadParts.Lap when GameServerHost().Length == 0:
                    log.Info($"uploads: no game server is configured now; the lap of run {run.Number} is not sent");
                    answer.Expect(run.Number, 1);
                    answer.Done(true);
                    break;
                case UploadParts.Lap:
                    SendOwedLap(slot, run);
                    break;
                case UploadParts.Ghost:
                    answer.Expect(run.Number, 1);
                    SendGhostToCloud(run.Track, run.Car, run.Ghost, run.GhostKey, answer.Done, tellPlayer: state.Failures[Index(part)] == 0);
                    break;
                case UploadParts.Achievements:
                    CheckAchievement(run.Track, run.Car, run.Stars, answer, run.Number);
                    break;
                case UploadParts.Score:
                    UploadLap(run.Track, run.LapTime, run.Board, answer, run.Number);
                    break;
            }
        }
        TakeOwedAnswers();
    }

    /// <summary>On the main thread: strikes off what the services took, and sets the failed ones to go again after a back-off.</summary>
    private void TakeOwedAnswers()
    {
        if (mOwedAnswers.IsEmpty) return;
        var owed = Owed;
        using var batch = Services.Settings.Batch();
        while (mOwedAnswers.TryDequeue(out var answer))
        {
            // An answer for the run a slot held before is no longer anybody's.
            if (owed.Number(answer.Slot) != answer.Number || mOwedSlots[answer.Slot] is not { } state) continue;
            state.UnderWay &= ~answer.Part;
            int part = Index(answer.Part);
            if (answer.Taken)
            {
                owed.Taken(answer.Slot, answer.Part);
                state.Failures[part] = 0;
                continue;
            }
            var wait = BackOffDelay(++state.Failures[part], Random.Shared);
            state.RetryAt[part] = Environment.TickCount64 + (long)wait.TotalMilliseconds;
            mRetriesWaiting++;
            Services.Log.Info($"uploads: the {answer.Part} of run {answer.Number} did not go; trying again in {wait.TotalSeconds:0.0} s");
        }
    }

    /// <summary>Each frame: the answers that came, then the failed uploads whose wait is over.</summary>
    partial void UpdateOwedUploads()
    {
        TakeOwedAnswers();
        if (mRetriesWaiting == 0) return;
        long now = Environment.TickCount64;
        // Counted afresh: the ones that wait on, and the ones sent again now that fail at once.
        mRetriesWaiting = 0;
        int waiting = 0;
        var owed = Owed;
        for (int slot = 0; slot < mOwedSlots.Length; slot++)
        {
            if (mOwedSlots[slot] is not { } state) continue;
            var parts = owed.Parts(slot) & ~state.UnderWay;
            bool due = false;
            for (int part = 0; part < PARTS; part++)
            {
                if ((parts & (UploadParts)(1 << part)) == 0 || state.Failures[part] == 0) continue;
                if (state.Due(part, now)) due = true;
                else waiting++;
            }
            if (due) SendOwed(slot);
        }
        mRetriesWaiting += waiting;
    }

    /// <summary>Answers an upload that needs no service (it has nothing to send, or cannot be sent now).</summary>
    private static void Answer(OwedAnswer? owed, int number, bool taken)
    {
        if (owed == null) return;
        owed.Expect(number, 1);
        owed.Done(taken);
    }
}
