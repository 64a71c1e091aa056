/*
 * Pins two timing rules. Work posted to MainThreadQueue runs early enough in a frame for a routine
 * polling its effect to go on in that same frame, and a request sent while WebRequest.StartGate is
 * an unfinished task stays pending while frames continue. StartGate is static, so the test that
 * sets it must put it back to null even when an assertion fails.
 */
using System.Collections;
using System.Text;
using Quilmere.Engine.Tests.Support;

namespace Quilmere.Engine.Tests.Platform;

/// <summary>Work handed back to the frame, and requests held until the host's server has started.</summary>
public class StartGateTests
{
    private sealed class Waiter : Behaviour
    {
        public volatile bool Flag;
        /// <summary>
        /// Stays -1 until the routine gets past the flag; the test waits for a value above zero.
        /// </summary>
        public int ResumedAt = -1;

        public IEnumerator WaitForFlag()
        {
            while (!Flag) yield return null;
            ResumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_waiting_on_posted_work_goes_on_in_the_frame_the_work_runs()
    {
        using var host = new HeadlessHost();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.WaitForFlag());
        // Runs a frame first, so the routine is already waiting at its yield when the work is
        // posted.
        host.Step();
        int ranAt = -1;
        var queue = MainThreadQueue.Current;
        var worker = new Thread(() => queue.Post(() =>
        {
            waiter.Flag = true;
            ranAt = Time.FrameCount;
        }));
        worker.Start();
        // Joining guarantees that the action is queued before frames are pumped. The action itself
        // still waits for a frame.
        worker.Join();
        Assert.True(Pump.Until(host, () => waiter.ResumedAt > 0));
        Assert.Equal(ranAt, waiter.ResumedAt);
    }

    [Fact]
    public void Requests_wait_for_the_start_gate_without_holding_frames_and_a_timeout_still_ends_them()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.Route("/hello", async ctx =>
        {
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("hi"));
            ctx.Response.Close();
        });
        var gate = new TaskCompletionSource();
        WebRequest.StartGate = gate.Task;
        try
        {
            var held = WebRequest.Get(server.BaseUrl + "hello");
            held.SendWebRequest();
            var timed = WebRequest.Get(server.BaseUrl + "hello");
            timed.Timeout = 1;
            timed.SendWebRequest();

            // Frames go on while the gate is shut; nothing reaches the server, and the request with a timeout ends.
            Assert.True(Pump.Until(host, () => timed.IsDone));
            Assert.Equal(WebRequestResult.ConnectionError, timed.Result);
            Assert.False(held.IsDone);
            Assert.Empty(server.Requests);

            // Completing the gate is enough to let the held request go; it is not sent again.
            gate.SetResult();
            Assert.True(Pump.Until(host, () => held.IsDone));
            Assert.Equal(WebRequestResult.Success, held.Result);
            Assert.Equal("hi", held.Text);
        }
        finally { WebRequest.StartGate = null; }
    }
}
