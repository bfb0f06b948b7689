/*
 * Drives the notice banner as a small state machine. Notic stores the text and sets Open;
 * NoticMessageUpdate, called from the panel's Update, then steps through Maintain and Close back
 * to None, where it does nothing. The phases share one timer, mCurNoticTime, so each change of
 * state puts it back to 0. The timer counts unscaled time, so the banner goes on moving while the
 * time scale is 0.
 */
using Emberlap.Platform.UI;
namespace Emberlap.Game.Screens.Panels;

// The notice banner: it opens to full width, holds its text for four seconds, and closes again.
public sealed partial class InGamePannel
{
    public enum NoticState
    {
        None = 0,
        Open = 1,
        Maintain = 2,
        Close = 3,
    }

    public const float NOTIC_OPEN_TIME = 0.3f;
    public const float NOTIC_WIDTH = 600f;
    public const float NOTIC_HEIGHT = 60f;

    public string? mMessage;
    public NoticState mNoticState = NoticState.None;
    public float mCurNoticTime;
    public float mTotalNoticTime = 4.0f;

    public GameObject? mNoticMessage;
    public UISprite? mNoticBackground;
    public UILabel? mNoticLabel;

    /// <summary>Opens the banner with <paramref name="text"/>; a banner already showing starts again from width 0.</summary>
    public void Notic(string text)
    {
        mMessage = text;
        mNoticState = NoticState.Open;
        mCurNoticTime = 0f;
        mNoticMessage?.SetActive(true);
    }

    public void NoticMessageUpdate()
    {
        if (mNoticState == NoticState.None) return;
        float dt = Time.UnscaledDeltaTime;
        switch (mNoticState)
        {
            case NoticState.Open:
                mCurNoticTime += dt;
                bool opened = mCurNoticTime >= NOTIC_OPEN_TIME;
                // The width below is computed from the timer, so a long frame is cut back to 0.3 s
                // and the opening ends at 600, not beyond. Halfway, at 0.15 s, the width is 300.
                if (opened) mCurNoticTime = NOTIC_OPEN_TIME;
                SetBannerWidth(NOTIC_WIDTH * (mCurNoticTime / NOTIC_OPEN_TIME));
                if (opened)
                {
                    mCurNoticTime = 0f;
                    mNoticState = NoticState.Maintain;
                }
                break;
            case NoticState.Maintain:
                mCurNoticTime += dt;
                // The message is written only in this phase, at full width, and cleared before
                // Close begins, so it does not hang over a shrinking background.
                if (mNoticLabel != null) mNoticLabel.Text = mMessage ?? "";
                if (mCurNoticTime >= mTotalNoticTime)
                {
                    if (mNoticLabel != null) mNoticLabel.Text = "";
                    mCurNoticTime = 0f;
                    mNoticState = NoticState.Close;
                }
                break;
            case NoticState.Close:
                mCurNoticTime += dt;
                // Without the cap, a frame ending at 0.4 s would give a ratio of 1.33 and a
                // negative width; capped at 1 it gives 0.
                SetBannerWidth(NOTIC_WIDTH * (1f - Math.Min(1f, mCurNoticTime / NOTIC_OPEN_TIME)));
                if (mCurNoticTime >= NOTIC_OPEN_TIME)
                {
                    mCurNoticTime = 0f;
                    mNoticMessage?.SetActive(false);
                    mNoticState = NoticState.None;
                }
                break;
        }
    }

    private void SetBannerWidth(float width)
    {
        if (mNoticBackground == null) return;
        mNoticBackground.Width = (int)width;
        mNoticBackground.Height = NOTIC_HEIGHT;
    }
}
