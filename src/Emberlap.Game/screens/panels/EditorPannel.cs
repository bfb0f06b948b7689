/*
 * Lets a developer change saved driving offsets, coins, ownership and track state while the game
 * runs, and shows the result as text. The button methods write to Services.Settings, to the
 * player's progress or to one of two list cursors, and set no label of the panel themselves.
 * Update reads the same stores again and refreshes the labels, so a change from elsewhere shows
 * too. Awake must have looked the labels up before that, and the refresh waits until a player car
 * exists.
 */
using System.Globalization;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Game.Screens.Common;
using Emberlap.Platform.UI;

namespace Emberlap.Game.Screens.Panels;

/// <summary>
/// The tuning editor of development mode: five driving offsets the car adds to its catalogue values,
/// the coin balance, and the ownership of cars and the open state of tracks. Its car operations write the
/// same ownership and selection keys the garage reads, so what it does shows in the garage at once.
/// </summary>
public sealed class EditorPannel : SlidePanel
{
    /// <summary>
    /// One step is 0.1 in the stored offset and 1 in the shown number, since ShownValue multiplies
    /// by ten; change the two together.
    /// </summary>
    public const float OFFSET_STEP = 0.1f;
    public const int MONEY_STEP = 10000;

    /// <summary>
    /// Each stays null when its path is not in the hierarchy, and SetText then skips it.
    /// </summary>
    public UILabel? mRotationLabel, mMinVelocityLabel, mMaxVelocityLabel, mBreakLabel, mAccelationLabel;
    public UILabel? mCarInGarageLabel, mTrackListLabel, mMoneyLabel;
    /// <summary>
    /// Cached from HierarchyMember; Update looks it up again once the car is destroyed.
    /// </summary>
    public Player? mPlayer;
    /// <summary>
    /// Cursor into DB.kCarInfoList, separate from the car selected for racing. It stays 0 when the
    /// list is empty, so users of it check it against Count first.
    /// </summary>
    public int mEditorCarIndex;
    public int mEditorTrackListIndex;

    protected override void Awake()
    {
        mRotationLabel = Label("Ability/Rotation/Txt");
        mMinVelocityLabel = Label("Ability/MinVelocity/Txt");
        mMaxVelocityLabel = Label("Ability/MaxVelocity/Txt");
        mBreakLabel = Label("Ability/Break/Txt");
        mAccelationLabel = Label("Ability/Accelation/Txt");
        mCarInGarageLabel = Label("Garage/Txt");
        mTrackListLabel = Label("Track/Txt");
        mMoneyLabel = Label("Money/Txt");
    }

    private UILabel? Label(string path) => Transform.Find(path)?.GameObject.GetComponent<UILabel>();

    protected override void Update()
    {
        // Without a live car nothing below runs, coins and list names included. The call that
        // finds the car returns as well, so the labels fill on the next one.
        if (mPlayer == null || mPlayer.IsDestroyed)
        {
            mPlayer = HierarchyMember.Existing?.playerCar;
            return;
        }
        var settings = Services.Settings;
        // The sum of the car's own value and the stored offset: 1.5 with an offset of 0.2 shows as
        // 17. Seven digits hide the float error that repeated steps of 0.1 build up.
        Show(mRotationLabel, mPlayer.kCurve + settings.GetFloat(StrDef.WHEEL_SENSITIVITY));
        Show(mMinVelocityLabel, mPlayer.kMinVelocity + settings.GetFloat(StrDef.MIN_VELOCITY));
        Show(mMaxVelocityLabel, mPlayer.kMaxVelocity + settings.GetFloat(StrDef.MAX_VELOCITY));
        Show(mBreakLabel, mPlayer.kBreak + settings.GetFloat(StrDef.BREAK_ABILITY));
        Show(mAccelationLabel, mPlayer.kAcceleration + settings.GetFloat(StrDef.ACCELATION));
        SetText(mCarInGarageLabel, mEditorCarIndex < DB.kCarInfoList.Count ? DB.kCarInfoList[mEditorCarIndex].name : "");
        SetText(mTrackListLabel, mEditorTrackListIndex < DB.kTrackInfoList.Count ? DB.kTrackInfoList[mEditorTrackListIndex].name : "");
        SetText(mMoneyLabel, Progress.Coins.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ten times the value, so that one press moves the shown number by one.</summary>
    public static string ShownValue(float value) => (value * 10f).ToString("G7", CultureInfo.InvariantCulture);

    private static void Show(UILabel? label, float value) => SetText(label, ShownValue(value));

    private static void SetText(UILabel? label, string text)
    {
        // Written only on a change: a label lays its text out again whenever it is set.
        if (label != null && label.Text != text) label.Text = text;
    }

    /// <summary>
    /// Adds to what is stored, so presses accumulate. No limit is applied here, and an offset may
    /// go below zero.
    /// </summary>
    private void AddOffset(string key, float delta) => Services.Settings.SetFloat(key, Services.Settings.GetFloat(key) + delta);

    public void RotationUp() => AddOffset(StrDef.WHEEL_SENSITIVITY, OFFSET_STEP);
    public void RotationDown() => AddOffset(StrDef.WHEEL_SENSITIVITY, -OFFSET_STEP);
    public void MinVelocityUp() => AddOffset(StrDef.MIN_VELOCITY, OFFSET_STEP);
    public void MinVelocityDown() => AddOffset(StrDef.MIN_VELOCITY, -OFFSET_STEP);
    public void MaxVelocityUp() => AddOffset(StrDef.MAX_VELOCITY, OFFSET_STEP);
    public void MaxVelocityDown() => AddOffset(StrDef.MAX_VELOCITY, -OFFSET_STEP);
    public void BreakUp() => AddOffset(StrDef.BREAK_ABILITY, OFFSET_STEP);
    public void BreakDown() => AddOffset(StrDef.BREAK_ABILITY, -OFFSET_STEP);
    public void AccelationUp() => AddOffset(StrDef.ACCELATION, OFFSET_STEP);
    public void AccelationDown() => AddOffset(StrDef.ACCELATION, -OFFSET_STEP);

    /// <summary>
    /// An offset of zero leaves the car's own value as the shown one; the car's fields are not
    /// written.
    /// </summary>
    public void RefreshAbility()
    {
        foreach (var key in new[] { StrDef.WHEEL_SENSITIVITY, StrDef.MIN_VELOCITY, StrDef.MAX_VELOCITY, StrDef.BREAK_ABILITY, StrDef.ACCELATION })
        {
            Services.Settings.SetFloat(key, 0f);
        }
    }

    public void MoneyUp() => StagePlayManager.SetAddMoney(MONEY_STEP);

    public void MoneyDown() => StagePlayManager.SetAddMoney(-MONEY_STEP);

    public void RefreshMoney() => Progress.SetCoins(0);

    /// <summary>
    /// Stops at the last car instead of wrapping: with three cars the cursor goes 0, 1, 2, 2. The
    /// inner Max keeps it at 0 for an empty list, where Count - 1 would be -1.
    /// </summary>
    public void NextCarInGarage() => mEditorCarIndex = Math.Min(mEditorCarIndex + 1, Math.Max(0, DB.kCarInfoList.Count - 1));

    public void PrevCarInGarage() => mEditorCarIndex = Math.Max(mEditorCarIndex - 1, 0);

    public void CarOpen()
    {
        if (mEditorCarIndex >= DB.kCarInfoList.Count) return;
        Progress.Own(DB.kCarInfoList[mEditorCarIndex]);
        GarageChanged();
    }

    public void CarClose()
    {
        if (mEditorCarIndex >= DB.kCarInfoList.Count) return;
        Progress.Disown(DB.kCarInfoList[mEditorCarIndex]);
        GarageChanged();
    }

    /// <summary>Only the first car owned, and it selected.</summary>
    public void RefreshGarage()
    {
        var progress = Progress;
        for (int i = 0; i < DB.kCarInfoList.Count; i++)
        {
            if (i == 0) progress.Own(DB.kCarInfoList[i]);
            else progress.Disown(DB.kCarInfoList[i]);
        }
        // Selected only after the loop, when car 0 is already owned. The garage is then refreshed
        // once for the whole change, not once per car.
        progress.SelectCar(0);
        GarageChanged();
        StagePlayManager.Existing?.SetSelectCar(progress.SelectedCar);
    }

    // The class counts and the buyable-car mark follow the new ownership.
    private static void GarageChanged()
    {
        // Does nothing while no UI manager exists; the ownership itself is already written by
        // then.
        var ui = UI2DManager.Instance;
        ui?.mGaragePanel?.CountOwnedCars();
        ui?.NewCarOpenCheck();
    }

    public void NextTrackList() => mEditorTrackListIndex = Math.Min(mEditorTrackListIndex + 1, Math.Max(0, DB.kTrackInfoList.Count - 1));

    public void PrevTrackList() => mEditorTrackListIndex = Math.Max(mEditorTrackListIndex - 1, 0);

    public void TrackListOpen()
    {
        if (mEditorTrackListIndex < DB.kTrackInfoList.Count) Progress.Open(DB.kTrackInfoList[mEditorTrackListIndex]);
    }

    public void TrackListClose()
    {
        if (mEditorTrackListIndex < DB.kTrackInfoList.Count) Progress.Close(DB.kTrackInfoList[mEditorTrackListIndex]);
    }

    /// <summary>
    /// Leaves only the first track open and selects it, in the saved progress and then in the stage
    /// manager if there is one.
    /// </summary>
    public void RefreshTrackList()
    {
        var progress = Progress;
        for (int i = 0; i < DB.kTrackInfoList.Count; i++)
        {
            if (i == 0) progress.Open(DB.kTrackInfoList[i]);
            else progress.Close(DB.kTrackInfoList[i]);
        }
        progress.SelectTrack(0);
        StagePlayManager.Existing?.SetSelectTrack(0);
    }

    public void RefreshRecord()
    {
        var progress = Progress;
        foreach (var track in DB.kTrackInfoList) progress.ClearRecords(track);
    }

    public void RefreshAchivement()
    {
    }

    public void RefreshPlayCount() => Services.Settings.SetInt(StrDef.MY_PLAY_COUNT, 0);
}
