using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Screens.Common;

namespace Emberlap.Game.Screens;

// The dimming background, the loading overlay's end, the input blocker and the world-rank refresh.
public sealed partial class UI2DManager
{
    public const float BACKGROUND_ALPHA = 0.5f;
    public const float BLOCK_BACKGROUND_ALPHA = 0.8f;

    public void BackgroundEnter()
    {
        if (mBackground == null || mBackground.ActiveSelf) return;
        mBackground.SetActive(true);
        TweenUtil.Alpha(mBackground, 0f, BACKGROUND_ALPHA);
    }

    public void BackgroundLeave()
    {
        if (mBackground == null) return;
        var fade = TweenUtil.Alpha(mBackground, BACKGROUND_ALPHA, 0f);
        InvokeRealTime(nameof(BackgroundHide), fade.Duration);
    }

    public void BackgroundHide() => mBackground?.SetActive(false);

    /// <summary>Fades the background between two alphas; returns the fade's length (0 without a background).</summary>
    private float BackgroundAlpha(float from, float to) => mBackground == null ? 0f : TweenUtil.Alpha(mBackground, from, to).Duration;

    public void LoadingHide() => mLoading?.SetActive(false);

    /// <summary>Swallows all input; with <paramref name="show"/> a dim layer and the busy picture fade in.</summary>
    public void BlockEnter(bool show)
    {
        if (mBlock == null) return;
        mBlock.SetActive(true);
        if (show)
        {
            mBlockImage?.SetActive(true);
            if (mBlockBackground != null) TweenUtil.Alpha(mBlockBackground, 0f, BLOCK_BACKGROUND_ALPHA);
            if (mBlockImage != null) TweenUtil.Alpha(mBlockImage, 0f, 1f);
        }
        else
        {
            mBlockImage?.SetActive(false);
            // Nothing is drawn: the blocker only takes the touches.
            if (mBlockBackground != null) TweenUtil.Alpha(mBlockBackground, 0f, 0f);
        }
    }

    public void BlockLeave(bool show)
    {
        if (mBlock == null) return;
        if (!show)
        {
            mBlock.SetActive(false);
            return;
        }
        float wait = 0f;
        if (mBlockImage != null) wait = TweenUtil.Alpha(mBlockImage, 1f, 0f).Duration;
        if (mBlockBackground != null) TweenUtil.Alpha(mBlockBackground, BLOCK_BACKGROUND_ALPHA, 0f);
        InvokeRealTime(nameof(BlockHide), wait);
    }

    public void BlockHide() => mBlock?.SetActive(false);

    /// <summary>Asks the leaderboard of the selected track for the player's rank and keeps it.</summary>
    public void RefreshWorldRank()
    {
        var race = Race;
        var games = Services.Extra.Get<IGamesService>();
        if (race == null || games == null) return;
        int track = race.kSelectTrack;
        var board = GameDataText.BoardOf(track);
        if (board == null) return;
        var log = Services.Log;
        var secure = Services.SecureSettings;
        games.LoadScores(board, LeaderboardStart.PlayerCentered, 100, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, scores =>
        {
            if (scores.PlayerScore is { } own)
            {
                // The answer may come on another thread: the store is written directly, not through the scene.
                StagePlayManager.StoreWorldRank(secure, track, own.Rank);
                log.Info("LOAD RANK :" + track + " " + own.Rank);
            }
            else
            {
                log.Info("LOAD RANK FAILED. PlayerScore is null");
            }
        });
    }
}
