using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.State;

namespace Emberlap.Game.Autopilot;

/// <summary>
/// Chooses, a few times a second, which side of the screen to hold. It tries a handful of short plans
/// (hold nothing, hold left, hold right, a brief tap of either side, a late hold of either side) on a
/// model of the car's own rules, and takes the plan whose path stays closest to the centreline and
/// furthest from the edges. It only ever chooses a side: the car is moved by the game.
/// </summary>
public sealed class AutopilotDriver
{
    /// <summary>Seconds the driver looks ahead.</summary>
    public const float HORIZON = 0.7f;

    /// <summary>Seconds between two decisions.</summary>
    public const float DECISION_INTERVAL = 0.1f;

    private const float MODEL_STEP = 0.04f;
    private const float CAR_HALF_WIDTH = 0.55f;

    // (first handle, seconds it is held, then handle)
    private static readonly (int First, float Hold, int Then)[] Plans =
    [
        (0, HORIZON, 0),
        (-1, HORIZON, -1),
        (1, HORIZON, 1),
        (-1, 0.12f, 0),
        (1, 0.12f, 0),
        (0, 0.2f, -1),
        (0, 0.2f, 1),
    ];

    private readonly CourseLine _line;
    private readonly CarModel _start = new();
    private readonly CarModel _trial = new();
    private float _sinceDecision = float.MaxValue;
    private int _hint;

    public AutopilotDriver(CourseLine line) => _line = line;

    /// <summary>The line the driver follows.</summary>
    public CourseLine Line => _line;

    /// <summary>Starts over for a new run on the same line, as a driver made afresh would (its car models are rewritten at each decision).</summary>
    public void Restart()
    {
        _sinceDecision = float.MaxValue;
        _hint = 0;
        Handle = 0;
        Along = 0;
    }

    /// <summary>The handle the driver holds now: −1 left, 0 none, +1 right.</summary>
    public int Handle { get; private set; }

    /// <summary>The car's distance along the line at the last decision.</summary>
    public float Along { get; private set; }

    /// <summary>Gives the handle to hold this frame, deciding anew when the interval has passed.</summary>
    public int Drive(Player car, float frameSeconds, ISettingsStore settings)
    {
        _sinceDecision += frameSeconds;
        if (_sinceDecision < DECISION_INTERVAL) return Handle;
        _sinceDecision = 0;
        _start.CopyFrom(car,
            settings.GetFloat(StrDef.WHEEL_SENSITIVITY), settings.GetFloat(StrDef.MIN_VELOCITY),
            settings.GetFloat(StrDef.MAX_VELOCITY), settings.GetFloat(StrDef.ACCELATION), settings.GetFloat(StrDef.BREAK_ABILITY));
        var here = _line.Place(_start.Position, _hint);
        _hint = here.Segment;
        Along = here.Along;

        float bestCost = float.MaxValue;
        int bestHandle = Handle;
        foreach (var plan in Plans)
        {
            float cost = Cost(plan.First, plan.Hold, plan.Then, here);
            // Keeping the present handle wins a tie, which stops the driver from flickering.
            if (plan.First == Handle) cost -= 0.01f;
            if (cost < bestCost)
            {
                bestCost = cost;
                bestHandle = plan.First;
            }
        }
        Handle = bestHandle;
        return Handle;
    }

    private float Cost(int first, float hold, int then, CourseLine.Placement start)
    {
        _trial.CopyFrom(_start);
        int hint = start.Segment;
        float cost = 0;
        float t = 0;
        int samples = (int)(HORIZON / MODEL_STEP);
        for (int k = 0; k < samples; k++)
        {
            int handle = t < hold ? first : then;
            _trial.Step(handle, MODEL_STEP);
            t += MODEL_STEP;
            var p = _line.Place(_trial.Position, hint, back: 1, ahead: 3);
            hint = p.Segment;
            float room = MathF.Max(p.HalfWidth - CAR_HALF_WIDTH, 0.3f);
            float e = p.Lateral / room;
            // Later positions weigh more: where the car ends up matters more than the next instant.
            float weight = 0.5f + (float)k / samples;
            cost += weight * e * e;
            if (MathF.Abs(p.Lateral) > room) cost += 200f * weight * (MathF.Abs(p.Lateral) - room + 0.2f);
        }
        var end = _line.Place(_trial.Position, hint, back: 1, ahead: 3);
        var forward = _trial.Forward;
        float misalignment = 1f - Vector2.Dot(forward, end.Tangent);
        cost += 6f * misalignment;
        // Progress along the course is the point of it all.
        cost -= 0.05f * (end.Along - start.Along);
        return cost;
    }
}
