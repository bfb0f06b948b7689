using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Splits;

namespace Emberlap.Game.Race.Flow;

// Split times at every piece boundary, the best run's splits they are measured against, and the delta.
public sealed partial class StagePlayManager
{
    /// <summary>The run clock at each piece boundary of the run under way (or of the replay).</summary>
    public readonly List<float> mSplitList = new(SplitTimes.CAPACITY);

    /// <summary>The best run's splits on this track as they stood when the run started; empty when there are none.</summary>
    public float[] mBestSplits = Array.Empty<float>();

    /// <summary>The splits of the run that ended last, as its result hands them on: kept here, and refilled in
    /// place, until the next run ends (a replay rewrites the list above while it plays). A replay's end hands
    /// on a list of its own, so the run it replayed keeps its splits.</summary>
    private readonly List<float> _endedSplits = new(SplitTimes.CAPACITY);
    private readonly List<float> _replayEndedSplits = new(SplitTimes.CAPACITY);

    /// <summary>The delta at the last boundary passed (negative: ahead of the best run); NaN when there is none to show.</summary>
    public float kSplitDelta = float.NaN;

    /// <summary>Boundaries passed so far; the displays compare it to see a new one.</summary>
    public int SplitCount => mSplitList.Count;

    private void ReadySplits()
    {
        mSplitList.Clear();
        kSplitDelta = float.NaN;
        var track = SelectedTrackInfo();
        mBestSplits = track == null ? Array.Empty<float>() : Progress.BestSplits(track);
    }

    private void RecordSplit()
    {
        if (!kIsPlay && !kIsRecord) return;
        mSplitList.Add(kPlayTimeLab);
        kSplitDelta = SplitTimes.DeltaAt(mSplitList, mBestSplits, mSplitList.Count - 1);
    }

    private IReadOnlyList<float> EndedSplits()
    {
        var ended = kIsRecord ? _replayEndedSplits : _endedSplits;
        ended.Clear();
        for (int i = 0; i < mSplitList.Count; i++) ended.Add(mSplitList[i]);
        return ended;
    }

    private DB.TrackInfo? SelectedTrackInfo() => TrackInfo(kSelectTrack);

    /// <summary>The replay viewer jumped to <paramref name="time"/>: the splits of <paramref name="splits"/> (the
    /// replayed run's) passed by then stand as passed, with their delta; returns how many.</summary>
    private int SeekSplits(IReadOnlyList<float> splits, float time)
    {
        int passed = 0;
        while (passed < splits.Count && splits[passed] <= time) passed++;
        mSplitList.Clear();
        for (int i = 0; i < passed; i++) mSplitList.Add(splits[i]);
        kSplitDelta = passed == 0 ? float.NaN : SplitTimes.DeltaAt(mSplitList, mBestSplits, passed - 1);
        return passed;
    }
}
