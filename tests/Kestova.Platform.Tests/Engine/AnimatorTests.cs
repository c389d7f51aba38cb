/*
 * Drives a state animator frame by frame and checks which state it stands in after a trigger, a
 * bool or the end of a state. Both tests share one static graph, built once, while each makes its
 * own host, object and animator; a change to the graph therefore reaches both. A parameter set
 * between frames is acted on by the next step, so a step comes between setting it and reading the
 * state.
 */
using Kestova.Platform.Engine.Animation;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Hosting;

namespace Kestova.Platform.Tests.Engine;

public class AnimatorTests
{
    private sealed class Receiver : SceneBehaviour
    {
        public int Hidden;

        /// <summary>
        /// The animator reaches this by the name given to RaiseAtEnd, so renaming one without the
        /// other loses the event.
        /// </summary>
        private void OnHidden() => Hidden++;
    }

    private static readonly AnimatorGraph Graph = MakeGraph();

    private static AnimatorGraph MakeGraph()
    {
        var graph = new AnimatorGraph();
        var layer = graph.BaseLayer;
        layer.AddState("Idle", 1f, loop: true);
        layer.AddState("Hide", 0.5f).RaiseAtEnd("OnHidden").ThenGoTo("Gone");
        layer.AddState("Gone", 0f);
        layer.AddState("Walk", 1f, loop: true);
        // The first argument is the state to leave; the trigger passes null there, so it is tied
        // to no named state, unlike the two bool moves.
        layer.OnTrigger(null, "Hide", "Hide").OnBool("Idle", "IsWalking", true, "Walk").OnBool("Walk", "IsWalking", false, "Idle");
        return graph;
    }

    [Fact]
    public void Triggers_by_name_or_hash_move_the_state_and_the_state_end_raises_its_event_once()
    {
        using var host = new SteppedHost(new SteppedHostOptions { FrameLength = 0.1f });
        var obj = new SceneObject("popup");
        var animator = obj.AddComponent<StateAnimator>();
        animator.Graph = Graph;
        var receiver = obj.AddComponent<Receiver>();
        var layer = animator.GetLayerIndex("Base Layer");
        host.Step(3);
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Idle"));
        Assert.False(animator.IsPlayingThrough);

        animator.SetTrigger(StateAnimator.NameToHash("Hide"));
        host.Step();
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Hide"));
        // Hide has a length and does not loop, so it counts as playing through; the looping Idle
        // and the zero-length Gone do not.
        Assert.True(animator.IsPlayingThrough);
        // Hide lasts 0.5 s, or 5 frames of 0.1 s. The sixth leaves room for rounding and would
        // show an event raised twice.
        host.Step(6);
        Assert.Equal(1, receiver.Hidden);
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Gone"));
        Assert.False(animator.IsPlayingThrough);

        obj.SetActive(false);
        obj.SetActive(true);
        // Switching the object off and on restarts the graph at Idle at once, with no step
        // between.
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Idle"));
        animator.SetTrigger("Hide");
        host.Step();
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Hide"));
        Assert.Equal(-1, animator.GetLayerIndex("No Layer"));
    }

    [Fact]
    public void Bools_hold_a_state_while_they_match_and_an_untaken_trigger_stays_set()
    {
        using var host = new SteppedHost(new SteppedHostOptions { FrameLength = 0.1f });
        var animator = new SceneObject("pet").AddComponent<StateAnimator>();
        animator.Graph = Graph;
        host.Step();

        animator.SetBool("IsWalking", true);
        host.Step();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        // No move in the graph uses this trigger, so nothing consumes it: it outlasts the frames
        // and the change of state until it is reset.
        animator.SetTrigger("Unused");
        animator.SetBool("IsWalking", false);
        host.Step(2);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(animator.IsTriggerSet("Unused"));
        animator.ResetTrigger("Unused");
        Assert.False(animator.IsTriggerSet("Unused"));
    }
}
