/*
 * Checks what reaches the engine's log through Loger, and the text AUtils.PrintInfo makes of an
 * object. The log tests start an engine, call Loger and compare the lines the engine collected per
 * level; the print test needs no engine. The private types at the end are sample inputs, and their
 * names, member order and ToString texts feed the expected strings.
 */
namespace Qpnt.Shell.Tests.Util;

public sealed class LogerTests
{
    [Fact]
    public void The_switch_gates_the_levels_but_not_the_json_dumps()
    {
        using var engine = new ShellEngine(withScheduler: false) { ExpectErrors = true };
        // The switch is static and so outlives this test, which leaves it on. While it is off, d,
        // w and e are dropped, but the three dumps still arrive at Info level.
        Loger.isDebug = false;
        Loger.Debug("d");
        Loger.Warning("w");
        Loger.Error("e");
        Loger.DebugJson("name", null);
        Loger.DebugJson(null);
        Loger.DebugJson("obj", new Sample { Id = 7, Name = "七" });
        Loger.isDebug = true;
        // The context object's name is appended in angle brackets, giving w2 <ctx>.
        Loger.Warning("w2", new SceneObject("ctx"));
        Loger.Error("e2");
        Assert.Equal(new[] { "name:null", "null", """obj:{"Id":7,"Name":"七"}""" }, engine.Lines(LogLevel.Info));
        Assert.Equal(new[] { "w2 <ctx>" }, engine.Lines(LogLevel.Warning));
        Assert.Equal(new[] { "e2" }, engine.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_value_that_cannot_be_serialised_is_logged_not_thrown_by_the_named_form_only()
    {
        using var engine = new ShellEngine(withScheduler: false);
        // A node that points to itself has no finite JSON form. The named overload turns the
        // failure into one Info line; the overload without a name lets the exception through.
        var cycle = new Node();
        cycle.Next = cycle;
        Loger.DebugJson("loop", cycle);
        Assert.StartsWith("DebugJson error:", Assert.Single(engine.Lines(LogLevel.Info)));
        Assert.ThrowsAny<Exception>(() => Loger.DebugJson(cycle));
    }

    [Fact]
    public void PrintInfo_prints_heads_on_one_line_adaptors_as_blocks_and_never_the_parser()
    {
        Assert.Equal("null", AUtils.PrintInfo(null, 3));
        // Head prints within one line while Inner opens a block one tab deeper. Neither one's
        // ToString text shows up, whereas Point's does, as the first line of its block.
        var reply = new Reply { Head = new RspHead { Code = 0 }, Text = "ok", Inner = new Adaptor { Value = "in" } };
        var text = AUtils.PrintInfo(reply, 0);
        Assert.Equal(
            "Reply:{\n\tHead=RspHead:{Code=0}\n\tText=ok\n\tInner=Adaptor:{\n\t\tValue=in\n\t}\n}",
            text);
        Assert.DoesNotContain("Parser", text);
        Assert.Equal("Point:{\n\t(1, 2)\n\tX=1\n\tY=2\n}", AUtils.PrintInfo(new Point { X = 1, Y = 2 }, 0));
    }

    private sealed class Sample
    {
        public int Id { get; set; }
        /// <summary>
        /// A field, beside the property Id: the expected JSON shows that both kinds are written.
        /// </summary>
        public string Name = "";
    }

    private sealed class Node
    {
        public Node? Next { get; set; }
    }

    private sealed class Reply
    {
        public static string Parser => "the parser";
        public RspHead? Head { get; set; }
        public string Text { get; set; } = "";
        public Adaptor? Inner { get; set; }
    }

    private sealed class RspHead
    {
        public int Code { get; set; }
        public override string ToString() => "CommonRsp.RspHead";
    }

    private sealed class Adaptor
    {
        public string Value { get; set; } = "";
        public override string ToString() => "Adapt_IMessage+Adaptor";
    }

    private struct Point
    {
        public int X;
        public int Y;
        public override readonly string ToString() => $"({X}, {Y})";
    }
}
