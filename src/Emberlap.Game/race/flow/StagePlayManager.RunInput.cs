using Emberlap.Platform.Hosting;
using Emberlap.Platform.Input;

namespace Emberlap.Game.Race.Flow;

// The input of the live run under way, frame by frame from the frame after its start to its finish: what
// a ghost file carries so that the run can be driven again and checked.
public sealed partial class StagePlayManager
{
    /// <summary>Frames kept without growing: two minutes at 300 frames a second.</summary>
    public const int RUN_INPUT_CAPACITY = 36_000;

    private readonly List<TimelineFrame> _runInputPool = new();
    private int _runInputCount;
    private long _runStartFrame = long.MaxValue;
    private bool _runInputClosed = true;

    /// <summary>The frames of the last live run (valid until the next run starts).</summary>
    public IReadOnlyList<TimelineFrame> RunInputFrames => new ArraySegmentList(_runInputPool, _runInputCount);

    public int RunInputCount => _runInputCount;

    /// <summary>The car's pose when the run started: the settled pose differs in its last bits with what the
    /// launch did before, so a run driven again starts from this one.</summary>
    public Vector3 kRunStartPosition;
    public Quaternion kRunStartRotation = Quaternion.Identity;

    /// <summary>
    /// The time of the frame the run started in. The start comes in the middle of that frame, and what the
    /// frame does after it (the car's first move, the run clock's first tick) takes that frame's time, so a
    /// run driven again must start on a frame of this length. A headless run's is the headless frame.
    /// </summary>
    public float kRunStartFrameSeconds = HeadlessHost.FrameSeconds;

    /// <summary>Raised when a live run starts, after its start pose is taken.</summary>
    public event Action? RunStarted;

    /// <summary>The run's steps begin with the next frame: its input is kept from there.</summary>
    private void BeginRunInput()
    {
        _runInputCount = 0;
        _runStartFrame = Time.FrameCount;
        _runInputClosed = false;
        kRunStartFrameSeconds = Time.UnscaledDeltaTime;
        if (mPlayer != null)
        {
            kRunStartPosition = mPlayer.Transform.Position;
            kRunStartRotation = mPlayer.Transform.Rotation;
        }
        RunStarted?.Invoke();
    }

    /// <summary>Keeps this frame's time, screen and input while the live run lasts; the finish frame is the last.</summary>
    private void RecordRunInput()
    {
        if (_runInputClosed || !kIsPlay || kIsRecord || Time.FrameCount <= _runStartFrame) return;
        TimelineFrame frame;
        if (_runInputCount < _runInputPool.Count) frame = _runInputPool[_runInputCount];
        else _runInputPool.Add(frame = new TimelineFrame());
        _runInputCount++;
        frame.Seconds = Time.UnscaledDeltaTime;
        frame.Width = Scene.Screen.Width;
        frame.Height = Scene.Screen.Height;
        var input = Scene.Input;
        frame.Input.Focused = input.HasFocus;
        frame.Input.Keys.Clear();
        foreach (var key in KeysHeld(input)) frame.Input.Keys.Add(key);
        frame.Input.Touches.Clear();
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) frame.Input.Touches.Add(touches[i]);
        if (kIsFinishResult || _runInputCount >= RUN_INPUT_CAPACITY * 4) _runInputClosed = true;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private static KeyScan KeysHeld(InputState input) => new(input);

    /// <summary>The keys held this frame, without an allocation.</summary>
    private readonly struct KeyScan(InputState input)
    {
        public Enumerator GetEnumerator() => new(input);

        public struct Enumerator(InputState input)
        {
            private int _i = -1;

            public bool MoveNext()
            {
                while (++_i < AllKeys.Length)
                {
                    if (input.GetKey(AllKeys[_i])) return true;
                }
                return false;
            }

            public readonly Key Current => AllKeys[_i];
        }
    }

    /// <summary>A view of the first frames of the pool.</summary>
    private sealed class ArraySegmentList(List<TimelineFrame> items, int count) : IReadOnlyList<TimelineFrame>
    {
        public TimelineFrame this[int index] => index < count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public int Count => count;

        public IEnumerator<TimelineFrame> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return items[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
