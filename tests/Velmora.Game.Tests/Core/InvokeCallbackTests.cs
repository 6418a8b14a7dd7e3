/*
 * Checks when a callback queued with InvokeCallback runs and when it is dropped. Make supplies a
 * scene, a component to queue on and an empty log; each test queues callbacks that append a word,
 * advances the scene with Tick or Run and compares the log. The log therefore shows both which
 * callbacks ran and in what order.
 */
using Velmora.Engine;

namespace Velmora.GameTests.Core;

public class InvokeCallbackTests
{
    private sealed class Host : VLBehaviour;

    private static (Scene, Host, List<string>) Make()
    {
        var scene = new Scene();
        var host = scene.CreateObject<Host>("Host");
        scene.Tick(TestGame.Frame);
        return (scene, host, []);
    }

    [Fact]
    public void Game_time_calls_follow_the_time_scale_and_real_time_calls_do_not()
    {
        var (scene, host, log) = Make();
        scene.Time.TimeScale = 0.5f;
        host.InvokeCallback(1f, () => log.Add("game"), unscaleTIme: false);
        host.InvokeCallback(1f, () => log.Add("real"), unscaleTIme: true);

        // Run counts real seconds: at half scale 1.1 s is only 0.55 s of game time, so just the
        // real-time call is due. One more second brings game time to 1.05 s, and the final run
        // shows that neither call repeats.
        scene.Run(1.1f);
        Assert.Equal(["real"], log);
        scene.Run(1f);
        Assert.Equal(["real", "game"], log);
        scene.Run(2f);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void A_zero_delay_never_runs_inside_the_call_or_the_same_frame()
    {
        var (scene, host, log) = Make();
        host.InvokeCallback(0f, () => log.Add("called"));
        Assert.Empty(log);
        scene.Tick(TestGame.Frame);
        Assert.Equal(["called"], log);
    }

    public static TheoryData<string> Cancellations => ["deactivate", "destroy", "stop all", "stop this one"];

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void A_pending_call_dies_with_its_component(string how)
    {
        var (scene, host, log) = Make();
        var handle = host.InvokeCallback(0.5f, () => log.Add("called"));
        var other = scene.CreateObject<Host>("Other");
        // The control: it has the same delay on another component and must still run, so a scene
        // that drops every call fails the test.
        other.InvokeCallback(0.5f, () => log.Add("other"));
        scene.Run(0.2f);

        switch (how)
        {
            case "deactivate":
                host.Object.SetActive(false);
                break;
            case "destroy":
                scene.Destroy(host.Object);
                break;
            case "stop all":
                host.StopAllRoutines();
                break;
            case "stop this one":
                host.StopRoutine(handle);
                break;
        }
        scene.Run(1f);
        // Switching the component back on must not revive the dropped call.
        if (how == "deactivate")
        {
            host.Object.SetActive(true);
            scene.Run(1f);
        }

        Assert.Equal(["other"], log);
    }
}
