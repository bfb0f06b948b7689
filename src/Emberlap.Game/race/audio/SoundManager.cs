using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Flow;
using Emberlap.Game.Race.Startup;
using Emberlap.Game.Race.State;
using Emberlap.Platform.Audio;

namespace Emberlap.Game.Race.Audio;

/// <summary>
/// The engine note (its pitch follows the car's speed), the skid squeal while either rear wheel skids,
/// and shuffled background music, honouring the "Music" and "Sound" settings. While no run is on (the
/// menus, the results) the idle engine is mixed well below the music, and it comes up as a run starts.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The manager of the current scene, set at creation.</summary>
    public static SoundManager? instance => Scene.Current?.SingletonSlot<SoundManager>().Instance;

    public List<AudioClip> kBGMSuffleList = new();
    public AudioSource? mSkidEffect;
    public AudioSource? mCarEngine;
    public AudioSource? mBGM;
    public Player? mPlayer;
    public bool kIsMusic;
    public bool kIsSound;
    public bool mLeftSkidOff = true;
    public bool mRightSkidOff = true;

    /// <summary>
    /// The music was stopped by <see cref="Puase"/> (an ad is up): the next track waits until the music is
    /// switched again. On a phone the ad stops the game's frames, so nothing restarts it; in a window the
    /// frames go on under the ad.
    /// </summary>
    public bool mMusicHeld;

    /// <summary>The idle engine's volume while no run is on, as a share of its authored volume (about −15 dB).</summary>
    public const float IDLE_ENGINE_SHARE = 0.18f;

    /// <summary>How fast the engine's volume moves between its idle and its running level, in shares of the authored volume a second.</summary>
    public const float ENGINE_FADE_RATE = 2f;

    /// <summary>The engine source's authored volume: its level during a run.</summary>
    private float _engineVolume = 1f;

    private Random _random = new();
    private string[] _soundIndexLines = [];

    // The log line of each track index, made once: a new track starts every so often while driving.
    private string SoundIndexLine(int index)
    {
        if (_soundIndexLines.Length != kBGMSuffleList.Count)
        {
            _soundIndexLines = new string[kBGMSuffleList.Count];
            for (int i = 0; i < _soundIndexLines.Length; i++) _soundIndexLines[i] = "SOUND INDEX " + i;
        }
        return _soundIndexLines[index];
    }

    /// <summary>Makes the music order repeatable (tests).</summary>
    public void SeedShuffle(int seed) => _random = new Random(seed);

    protected override void Awake()
    {
        Scene.SingletonSlot<SoundManager>().Instance ??= this;
        var secure = Services.SecureSettings;
        if (!secure.HasKey(StrDef.SETTING_MUSIC)) secure.SetInt(StrDef.SETTING_MUSIC, 1);
        if (!secure.HasKey(StrDef.SETTING_SOUND)) secure.SetInt(StrDef.SETTING_SOUND, 1);
    }

    protected override void Start()
    {
        mSkidEffect = Transform.Find("SkidEffect")?.GameObject.GetComponent<AudioSource>();
        mCarEngine = Transform.Find("CarEngine")?.GameObject.GetComponent<AudioSource>();
        mBGM = Transform.Find("BackgroundMusic")?.GameObject.GetComponent<AudioSource>();
        if (mCarEngine != null)
        {
            _engineVolume = mCarEngine.Volume;
            mCarEngine.Volume = EngineTarget();
        }
        var secure = Services.SecureSettings;
        SetMusic(secure.GetInt(StrDef.SETTING_MUSIC) == 1);
        SetSound(secure.GetInt(StrDef.SETTING_SOUND) == 1);
    }

    protected override void OnDestroy()
    {
        var slot = Scene.SingletonSlot<SoundManager>();
        if (slot.Instance == this) slot.Instance = null;
    }

    public void SetMusic(bool on)
    {
        kIsMusic = on;
        mMusicHeld = false;
        var secure = Services.SecureSettings;
        if (on)
        {
            secure.SetInt(StrDef.SETTING_MUSIC, 1);
            PlayShuffledTrack();
        }
        else
        {
            secure.SetInt(StrDef.SETTING_MUSIC, 0);
            mBGM?.Stop();
        }
    }

    private void PlayShuffledTrack()
    {
        if (kBGMSuffleList.Count == 0 || mBGM == null) return;
        int index = _random.Next(kBGMSuffleList.Count);
        Services.Log.Info(SoundIndexLine(index));
        mBGM.Clip = kBGMSuffleList[index];
        mBGM.Play();
    }

    public void SetSound(bool on)
    {
        kIsSound = on;
        var secure = Services.SecureSettings;
        if (on)
        {
            secure.SetInt(StrDef.SETTING_SOUND, 1);
            mCarEngine?.Play();
        }
        else
        {
            secure.SetInt(StrDef.SETTING_SOUND, 0);
            mSkidEffect?.Stop();
            mCarEngine?.Stop();
        }
    }

    protected override void Update()
    {
        if (mPlayer == null || mPlayer.IsDestroyed)
        {
            mPlayer = HierarchyMember.Existing?.playerCar;
            return;
        }
        if (mCarEngine != null)
        {
            mCarEngine.Pitch = mPlayer.kIsFallen ? 2.6f : mPlayer.kCurrentVelocity / mPlayer.kMaxVelocity * 2f + 0.3f;
            float step = ENGINE_FADE_RATE * _engineVolume * Time.UnscaledDeltaTime;
            mCarEngine.Volume = MoveTowards(mCarEngine.Volume, EngineTarget(), step);
        }
        // Music that is on but silent (an empty list) does not ask for a new track every frame.
        // The next track while driving: the music is on and stored so already, so only a track is drawn
        // (writing the unchanged setting again would cost a store write in the middle of a race).
        if (kIsMusic && !mMusicHeld && mBGM != null && !mBGM.IsPlaying && kBGMSuffleList.Count > 0) PlayShuffledTrack();
    }

    /// <summary>The engine's level now: its authored volume during a run (or its replay), the idle share of it otherwise.</summary>
    private float EngineTarget() =>
        StagePlayManager.Existing is { } race && (race.kIsPlay || race.kIsRecord) ? _engineVolume : _engineVolume * IDLE_ENGINE_SHARE;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    public void Puase(bool _isEffect, bool isMusic)
    {
        if (_isEffect)
        {
            mSkidEffect?.Stop();
            mCarEngine?.Stop();
        }
        if (isMusic)
        {
            mBGM?.Stop();
            mMusicHeld = true;
        }
    }

    public void Continue() => SetSound(kIsSound);

    public float CarEnginePitch() => mCarEngine?.Pitch ?? 0f;

    public void Skid(bool _on, bool _right)
    {
        if (!kIsSound) return;
        if (_on)
        {
            if (_right) mRightSkidOff = false; else mLeftSkidOff = false;
            if (mSkidEffect != null && !mSkidEffect.IsPlaying) mSkidEffect.Play();
        }
        else
        {
            if (_right) mRightSkidOff = true; else mLeftSkidOff = true;
            if (mSkidEffect != null && mSkidEffect.IsPlaying && mLeftSkidOff && mRightSkidOff) mSkidEffect.Stop();
        }
    }
}
