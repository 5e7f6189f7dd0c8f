/*
 * Sends messages to scene objects by name and checks who receives them, when and in which order.
 * HostMessages.Send only queues; delivery happens in the Inbox phase when the TestEngine runs a
 * frame, so each test sends, runs frames and then looks at what the receivers recorded. The
 * receivers differ in how their method is declared: private, inherited or internal. The remaining
 * tests cover messages that find no receiver and receivers that throw.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Hosting;

public sealed class HostMessageTests
{
    public class Receiver : Behaviour
    {
        public List<string> Seen { get; } = new();

        public Action<string>? Then { get; set; }

        // Private on purpose: the host reaches non-public receivers.
        private void OnHost(string argument)
        {
            // The phase is recorded with the argument, so one comparison such as "x@Inbox" checks
            // both the content and the moment of delivery.
            Seen.Add($"{argument}@{EngineRuntime.Current.Phase}");
            // Runs after the entry is stored, so a receiver whose hook throws still shows that it
            // got the message.
            Then?.Invoke(argument);
        }

        public void Crash(string argument) => throw new InvalidOperationException($"crash {argument}");
    }

    /// <summary>Receives through the private method of its base class.</summary>
    public sealed class DerivedReceiver : Receiver
    {
    }

    public sealed class PlainReceiver : Component
    {
        public List<string> Seen { get; } = new();

        /// <summary>
        /// Records no phase, so its entries are the bare argument.
        /// </summary>
        internal void OnHost(string argument) => Seen.Add(argument);
    }

    [Fact]
    public void Messages_from_several_threads_arrive_in_the_order_sent_at_the_next_inbox_phase()
    {
        using var engine = new TestEngine();
        var receiver = new SceneObject("bridge").AddComponent<Receiver>();
        foreach (var prefix in new[] { "a", "b" })
        {
            var sender = new Thread(() =>
            {
                for (var i = 0; i < 50; i++) HostMessages.Send("bridge", "OnHost", $"{prefix}{i}");
            });
            sender.Start();
            // Waiting for each thread before starting the next fixes the order: a0 to a49, then b0
            // to b49. The sends still come from threads other than the one that runs the frames.
            sender.Join();
        }
        // A null argument is expected to arrive as an empty string, the last entry in the list
        // below.
        HostMessages.Send("bridge", "OnHost", null);

        Assert.Empty(receiver.Seen);
        // Two threads with 50 messages each and the null one make 101, all still waiting because
        // no frame has run.
        Assert.Equal(101, HostMessages.Pending);
        engine.Frames(1);
        var expected = Enumerable.Range(0, 50).Select(i => $"a{i}").Concat(Enumerable.Range(0, 50).Select(i => $"b{i}")).Append("");
        Assert.Equal(expected.Select(a => $"{a}@Inbox"), receiver.Seen);
    }

    [Fact]
    public void A_message_sent_while_delivering_waits_for_the_next_frame()
    {
        using var engine = new TestEngine();
        var receiver = new SceneObject("bridge").AddComponent<Receiver>();
        // Replies to "first" only; an unconditional reply would queue another message on every
        // delivery.
        receiver.Then = a => { if (a == "first") HostMessages.Send("bridge", "OnHost", "second"); };
        HostMessages.Send("bridge", "OnHost", "first");

        engine.Frames(1);
        Assert.Equal(["first@Inbox"], receiver.Seen);
        engine.Frames(1);
        Assert.Equal(["first@Inbox", "second@Inbox"], receiver.Seen);
    }

    [Fact]
    public void Every_component_with_the_method_receives_it_disabled_and_inherited_ones_too()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var own = child.AddComponent<Receiver>();
        // Reflection on a derived type does not return private methods of its base, so this
        // component checks that such a method is reached all the same.
        var derived = child.AddComponent<DerivedReceiver>();
        var plain = child.AddComponent<PlainReceiver>();
        var disabled = child.AddComponent<Receiver>();
        disabled.Enabled = false;

        // The target is a path from the root object down to the child, with names separated by
        // slashes.
        HostMessages.Send("root/child", "OnHost", "x");
        engine.Frames(1);
        Assert.Equal(["x@Inbox"], own.Seen);
        Assert.Equal(["x@Inbox"], derived.Seen);
        Assert.Equal(["x"], plain.Seen);
        Assert.Equal(["x@Inbox"], disabled.Seen);
    }

    /// <summary>
    /// The "set_Name" row aims at a property setter, which must not count as a receiver method.
    /// </summary>
    [Theory]
    [InlineData("ghost", "OnHost", "no active object")]
    [InlineData("sleeper", "OnHost", "no active object")]
    [InlineData("bridge", "Nope", "no component")]
    [InlineData("bridge", "set_Name", "no component")]
    public void A_message_that_reaches_nobody_is_warned_and_dropped(string target, string method, string reason)
    {
        using var engine = new TestEngine();
        var bridge = new SceneObject("bridge").AddComponent<Receiver>();
        var sleeperObject = new SceneObject("sleeper");
        var sleeper = sleeperObject.AddComponent<Receiver>();
        // Inactive when the message is delivered, which has to count as no target.
        sleeperObject.SetActive(false);

        HostMessages.Send(target, method, "x");
        engine.Frames(1);
        // Activating the object and running another frame shows that the message was dropped and
        // not kept until a target appeared.
        sleeperObject.SetActive(true);
        engine.Frames(1);

        Assert.Empty(bridge.Seen);
        Assert.Empty(sleeper.Seen);
        // Would be "x" if the setter had been called.
        Assert.Equal("bridge", bridge.SceneObject.Name);
        // Single also proves that the second frame did not warn again.
        var warning = Assert.Single(engine.Log, e => e.Level == LogLevel.Warning);
        Assert.Contains($"'{target}'", warning.Message);
        Assert.Contains(method, warning.Message);
        Assert.Contains(reason, warning.Message);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_and_the_next_message_still_get_theirs()
    {
        using var engine = new TestEngine { ExpectErrors = true };
        var so = new SceneObject("bridge");
        var first = so.AddComponent<Receiver>();
        var second = so.AddComponent<Receiver>();
        first.Then = a => { if (a == "boom") throw new InvalidOperationException("receiver failed"); };

        // Both receivers throw on this one, and Crash records nothing in Seen, so it leaves no
        // entry in the lists below.
        HostMessages.Send("bridge", "Crash", "1");
        HostMessages.Send("bridge", "OnHost", "boom");
        HostMessages.Send("bridge", "OnHost", "after");
        engine.Frames(1);

        Assert.Equal(["boom@Inbox", "after@Inbox"], second.Seen);
        Assert.Equal(["boom@Inbox", "after@Inbox"], first.Seen);
        var errors = engine.Errors.ToArray();
        // Three calls fail: Crash on both receivers and "boom" on the first. Each failure logs two
        // entries, which makes six. The exception messages sit at 0, 2 and 4, and the entry after
        // the first one names the method.
        Assert.Equal(6, errors.Length);
        Assert.Equal(["crash 1", "crash 1", "receiver failed"], new[] { errors[0], errors[2], errors[4] });
        Assert.Contains(nameof(Receiver.Crash), errors[1]);
        // The frame has to end normally despite the exceptions, or the runtime would be left in
        // the Inbox phase.
        Assert.Equal(FramePhase.Idle, engine.Runtime.Phase);
    }
}
