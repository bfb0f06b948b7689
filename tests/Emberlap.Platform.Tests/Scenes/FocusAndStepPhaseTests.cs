using Emberlap.Platform.Scenes;
using Emberlap.Platform;
using Emberlap.Platform.Services;

namespace Emberlap.Platform.Tests.Scenes;

public class FocusAndStepPhaseTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(new[] { false, false, false }, new[] { false, false, false })]
    [InlineData(new[] { true, false, false }, new[] { false, true, false })]
    [InlineData(new[] { true, true, false, true, false }, new[] { false, false, true, false, true })]
    public void Focus_is_lost_only_on_a_change_from_focused_to_not_focused(bool[] focusPerFrame, bool[] lostPerFrame)
    {
        var scene = new Scene(PlatformServices.InMemory());
        var host = new SceneHost(scene);
        var lost = new List<bool>();
        foreach (var focused in focusPerFrame)
        {
            scene.Input.SetFocus(focused);
            host.Tick(1 / 60f);
            lost.Add(scene.Input.FocusLost);
        }
        Assert.Equal(lostPerFrame, lost);
    }

    [Fact]
    public void After_a_restart_of_the_step_phase_the_steps_per_frame_do_not_depend_on_what_was_ticked_before()
    {
        List<int> StepsAfter(int framesBefore)
        {
            var scene = new Scene(PlatformServices.InMemory());
            var holder = new GameObject("counter");
            var counter = holder.AddComponent<StepCounter>();
            scene.Attach(holder, null);
            var host = new SceneHost(scene);
            for (int i = 0; i < framesBefore; i++) host.Tick(1 / 60f);
            scene.Time.FixedSteps.Restart();
            var steps = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                int before = counter.Steps;
                host.Tick(1 / 60f);
                steps.Add(counter.Steps - before);
            }
            return steps;
        }

        // From a fresh phase, 1/60 s frames take one step, then two, then two again, in turn; without the restart the
        // pattern would start wherever the earlier frames left it.
        var reference = StepsAfter(0);
        Assert.Equal([1, 2, 2, 1, 2, 2, 1, 2, 2, 1, 2, 2], reference);
        foreach (int before in new[] { 1, 2, 7, 100 }) Assert.Equal(reference, StepsAfter(before));
    }
}
