/*
 * Checks the rules that tie engine objects to the main thread, which here is the thread that
 * creates the TestEngine. Awaits and MainThread.Post bring work back to it during a frame, while
 * touching a scene object from another thread throws. Tests that use a second thread directly join
 * it before they assert, so its results are complete by then.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Core;

public sealed class MainThreadTests
{
    [Fact]
    public void Await_inside_a_frame_resumes_in_a_later_frame_on_the_main_thread()
    {
        using var engine = new TestEngine();
        var mainThread = Environment.CurrentManagedThreadId;
        // -1 stands for "not resumed yet" and is what RunUntil waits on. The phase is set in the
        // same continuation, so both are ready when the frame ends.
        var resumedThread = -1;
        var resumedPhase = FramePhase.Idle;
        var recorder = Recorder.AddTo(new SceneObject("a"), "a", new List<string>());
        // The other thread finishes only once Work is waiting: a task already done would resume at once, in Start.
        using var waiting = new ManualResetEventSlim();
        recorder.OnStart = r =>
        {
            // Work runs up to its await and returns here, so the event is set only after the
            // continuation is registered.
            _ = Work();
            waiting.Set();
        };

        async Task Work()
        {
            await Task.Run(() => waiting.Wait()).ConfigureAwait(true);
            resumedThread = Environment.CurrentManagedThreadId;
            resumedPhase = EngineRuntime.Current.Phase;
        }

        engine.RunUntil(() => resumedThread != -1);
        Assert.Equal(mainThread, resumedThread);
        Assert.Equal(FramePhase.Inbox, resumedPhase);
    }

    [Fact]
    public void Posts_from_other_threads_run_in_order_and_posts_made_while_draining_wait_a_frame()
    {
        using var engine = new TestEngine();
        var seen = new List<string>();
        var t = new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The lambdas would share the loop variable and, running after the loop, would all
                // add "p100"; the copy gives each its own number.
                var n = i;
                MainThread.Post(() => seen.Add($"p{n}"));
            }
        });
        t.Start();
        t.Join();
        // The first frame runs the outer post, which queues the inner one too late for that frame.
        // So "again" is missing from the first check and last in the second.
        MainThread.Post(() => MainThread.Post(() => seen.Add("again")));
        engine.Frames(1);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"p{i}"), seen);
        engine.Frames(1);
        Assert.Equal("again", seen[^1]);
    }

    [Fact]
    public void Main_thread_only_objects_refuse_other_threads()
    {
        using var engine = new TestEngine();
        Exception? error = null;
        var t = new Thread(() =>
        {
            // An exception that escaped the thread would end the test process, so it is caught and
            // handed to the asserting thread.
            try
            {
                _ = new SceneObject("from another thread");
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("main thread", error!.Message);
    }
    /// <summary>
    /// Each use is run twice, first on another thread, where it must throw, and then on the main
    /// thread, where it must not.
    /// </summary>
    public static TheoryData<string, Action<Image>> OffThreadUses => new()
    {
        { "read Transform.Position", i => _ = i.Transform.Position },
        { "set Transform.Position", i => i.Transform.Position = System.Numerics.Vector3.One },
        { "read Transform.LocalScale", i => _ = i.Transform.LocalScale },
        { "set Transform.LocalScale", i => i.Transform.LocalScale = System.Numerics.Vector3.One },
        { "read Image.Color", i => _ = i.Color },
        { "set Image.Color", i => i.Color = new Color(1, 0, 0) },
        { "read a component's Name", i => _ = i.Name },
        { "set an object's Name", i => i.SceneObject.Name = "renamed" },
        { "GetComponent<T>", i => i.GetComponent<Image>() },
        { "GetComponent(Type)", i => i.SceneObject.GetComponent(typeof(Image)) },
    };

    [Theory]
    [MemberData(nameof(OffThreadUses))]
    public void Objects_members_refuse_other_threads_and_text_of_an_object_is_still_made_anywhere(string use, Action<Image> act)
    {
        using var engine = new TestEngine();
        var image = new SceneObject("pic", new RectTransform()).AddComponent<Image>();
        Exception? error = null;
        string? text = null;
        var t = new Thread(() =>
        {
            // Stands outside the try because ToString is allowed on every thread.
            text = image.ToString();
            try
            {
                act(image);
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        t.Start();
        t.Join();
        Assert.True(error is InvalidOperationException, $"{use}: {error?.GetType().Name ?? "no error"}");
        Assert.Contains("main thread", error!.Message);
        Assert.Equal("pic (Image)", text);
        act(image); // the main thread may
    }
}
