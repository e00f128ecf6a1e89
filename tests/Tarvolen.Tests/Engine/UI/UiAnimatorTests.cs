/*
 * Steps a headless host by 0.1 s at a time and checks the progress values that trigger and bool
 * clips hand to their callbacks.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;

namespace Tarvolen.Tests.Engine.UI;

public class UiAnimatorTests
{
    [Fact]
    public void TriggersAndBoolsPlayTheirClipsOnGameTime()
    {
        using var host = new HeadlessHost(0.1f);
        var animator = new SceneObject("Button").AddComponent<UiAnimator>();
        var samples = new List<float>();
        animator.BindTrigger("PurchaseEffect", new UiClip(0.25f, samples.Add));
        float pulse = -1f;
        animator.BindBool("IsActive", new UiClip(1f, t => pulse = t, loop: true), new UiClip(0f, _ => pulse = 0f));

        animator.SetTrigger("PurchaseEffect");
        host.Step(4);
        // Progress is elapsed time over length: 0.1 / 0.25 = 0.4, then 0.8, then 0.3 / 0.25 = 1.2,
        // which is held to 1 and ends the clip.
        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 1f }, samples.Select(t => MathF.Round(t, 3)));
        Assert.False(animator.IsPlaying("PurchaseEffect"));
        Assert.Equal(1, animator.GetTriggerCount("PurchaseEffect"));

        animator.SetBool("IsActive", true);
        host.Step(13);
        Assert.True(animator.GetBool("IsActive"));
        // 13 steps make 1.3 s, which wraps to 0.3 on the looping 1 s clip.
        Assert.Equal(0.3f, pulse, 3);

        // Setting the same value again does not restart; the other value plays its clip.
        animator.SetBool("IsActive", true);
        Assert.Equal(0.3f, pulse, 3);
        // The clip for false has zero length, so one step is enough to sample and finish it.
        animator.SetBool("IsActive", false);
        host.Step();
        Assert.Equal(0f, pulse);
        Assert.False(animator.IsPlaying("IsActive"));

        // Unbound names are remembered and play nothing.
        animator.SetTrigger("Unknown");
        Assert.Equal(1, animator.GetTriggerCount("Unknown"));
    }
}
