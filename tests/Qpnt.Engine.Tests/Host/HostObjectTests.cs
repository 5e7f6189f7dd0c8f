/*
 * Exercises HostObject and HostClass, which reach .NET classes registered in HostClasses by a
 * name, against the RecordingActivity test class. The constructor registers the classes and resets
 * the shared journal and version before each test, and Dispose clears the registrations. Tests
 * then create objects, call methods and use fields by name, and read the results or the journal to
 * see which member ran. The error table and the last test cover failed lookups, conversions and
 * changes to the registrations.
 */
namespace Qpnt.Engine.Tests.Hosting;

public sealed class HostObjectTests : IDisposable
{
    private const string Activity = "com.qpnt.test.Activity";
    private const string View = "com.qpnt.test.View";

    public HostObjectTests()
    {
        // The registry, the journal and the version are static and outlive a test, so they are
        // reset before each one. Without this, an entry from an earlier test would break the exact
        // journal comparisons.
        HostClasses.Clear();
        RecordingActivity.Journal.Clear();
        RecordingActivity.Version = "1.0";
        HostClasses.Register(Activity, typeof(RecordingActivity));
        // FancyView is deliberately left out of the registrations: a test below needs an instance
        // whose own type has no name.
        HostClasses.Register(View, typeof(RecordingActivity.View));
        HostClasses.Register("com.qpnt.test.Rect", typeof(RecordingActivity.Rect));
        HostClasses.Register("com.qpnt.test.Statics", typeof(RecordingActivity.Statics));
    }

    public void Dispose() => HostClasses.Clear();

    /// <summary>
    /// Calls the constructor that takes a title and a width, so the object describes itself as
    /// "main:720".
    /// </summary>
    private static HostObject MainActivity() => new(Activity, "main", 720);

    [Fact]
    public void An_object_made_by_class_name_is_called_and_its_fields_and_properties_read_and_written()
    {
        var activity = MainActivity();
        Assert.Equal("main:720", activity.Call<string>("Describe"));
        Assert.Equal("main", activity.GetField<string>("Title"));

        activity.SetField("Title", "game");
        // Width is an int property: a short is widened when written, and the int is widened to
        // long when read below. Title is a plain field reached through the same calls.
        activity.SetField("Width", (short)1080);
        Assert.Equal("game:1080", activity.Call<string>("Describe"));
        Assert.Equal(1080L, activity.GetField<long>("Width"));

        // Three arguments select the constructor that writes the theme to the journal, the only
        // entry this test makes.
        var themed = new HostObject(Activity, "side", 1, "dark");
        Assert.Equal("side:1", themed.Call<string>("Describe"));
        Assert.Equal(["theme dark"], RecordingActivity.Journal);
        Assert.Equal("untitled:0", HostClass.Find(Activity).New().Call<string>("Describe"));
    }

    /// <summary>
    /// An int or a byte widens to long. Null fits only the string overload, since long cannot hold
    /// it, and prints as nothing after "k=".
    /// </summary>
    [Theory]
    [InlineData("v", "Put(string,string) k=v")]
    [InlineData(null, "Put(string,string) k=")]
    [InlineData(5, "Put(string,long) k=5")]
    [InlineData(5L, "Put(string,long) k=5")]
    [InlineData((byte)7, "Put(string,long) k=7")]
    public void The_overload_is_chosen_by_the_types_of_the_arguments(object? value, string expected)
    {
        MainActivity().Call("Put", "k", value);
        Assert.Equal([expected], RecordingActivity.Journal);
    }

    [Fact]
    public void The_static_side_calls_methods_and_reads_and_writes_fields_and_properties()
    {
        var statics = HostClass.Find(Activity);
        Assert.Equal("a+b", statics.CallStatic<string>("Join", "a", "b"));
        statics.CallStatic("Reset");
        Assert.Equal(["Reset"], RecordingActivity.Journal);
        Assert.Equal(3, statics.GetStatic<int>("Max"));
        statics.SetStatic("Version", "2.0");
        Assert.Equal("2.0", statics.GetStatic<string>("Version"));

        // The constructor stores the new object in Last, so this has to come before Last is read.
        var made = MainActivity();
        var last = statics.GetStatic<HostObject>("Last");
        // The wrappers may differ; what counts is that both hold the same underlying object.
        Assert.Same(made.Instance, last.Instance);
        Assert.Equal(42, HostClass.Find("com.qpnt.test.Statics").CallStatic<int>("Answer"));
    }

    [Fact]
    public void Instances_returned_by_calls_are_host_objects_and_go_back_to_the_host_as_themselves()
    {
        var activity = MainActivity();
        var view = activity.Call<HostObject>("GetView");
        Assert.Equal(View, view.ClassName);
        // Owns takes a View, not a HostObject, so the wrapper must be unwrapped on the way in. It
        // then compares the view's owner with the activity by reference.
        Assert.True(activity.Call<bool>("Owns", view));

        var rect = view.Call<HostObject>("GetRect");
        Assert.Equal("com.qpnt.test.Rect", rect.ClassName);
        // The width 720 comes from the activity through the view's owner; the other three numbers
        // are fixed in GetRect.
        Assert.Equal((10, 20, 720, 1334), (rect.GetField<int>("X"), rect.GetField<int>("Y"), rect.GetField<int>("Width"), rect.GetField<int>("Height")));

        // An unregistered subclass is reached as its registered base, with its own methods callable.
        var fancy = activity.Call<HostObject>("GetFancyView");
        Assert.Equal(View, fancy.ClassName);
        Assert.Equal("sparkle", fancy.Call<string>("Sparkle"));
        Assert.Null(activity.Call<HostObject?>("Nothing"));
    }

    /// <summary>
    /// Each row holds a delegate, so nothing is called while the table is built; the call runs
    /// inside the test, after the constructor has registered the classes. Calls without a result
    /// return null to fit the delegate type. The strings are fragments that must all occur in the
    /// message.
    /// </summary>
    public static TheoryData<string, Func<object?>, Type, string[]> BadCalls => new()
    {
        { "unknown class", () => new HostObject("com.qpnt.test.Nope"), typeof(TypeLoadException), ["com.qpnt.test.Nope", Activity, View] },
        { "unknown class, static side", () => HostClass.Find("Nope"), typeof(TypeLoadException), ["'Nope'", Activity] },
        { "missing method", () => { MainActivity().Call("Jump", 1, 2); return null; }, typeof(MissingMethodException), [Activity, "'Jump'", "2 argument"] },
        { "wrong argument count", () => MainActivity().Call<string>("Describe", 1), typeof(MissingMethodException), ["'Describe'", "1 argument"] },
        { "arguments fit no overload", () => { MainActivity().Call("Put", 1, 2); return null; }, typeof(MissingMethodException), ["Put(Int32, Int32)", "Put(String, Int64)"] },
        { "static method called on an instance", () => MainActivity().Call<string>("Join", "a", "b"), typeof(MissingMethodException), ["instance method 'Join'"] },
        { "no constructor for that count", () => new HostObject(Activity, 1, 2, 3, 4), typeof(MissingMethodException), [Activity, "constructor", "4 argument"] },
        { "static class created", () => new HostObject("com.qpnt.test.Statics"), typeof(InvalidOperationException), ["com.qpnt.test.Statics", "static"] },
        { "ambiguous null", () => { MainActivity().Call("Mark", [null]); return null; }, typeof(System.Reflection.AmbiguousMatchException), ["Mark(String)", "Mark(Uri)"] },
        { "missing field", () => MainActivity().GetField<int>("Height"), typeof(MissingFieldException), [Activity, "'Height'"] },
        { "missing static field", () => HostClass.Find(Activity).GetStatic<int>("Height"), typeof(MissingFieldException), ["static", "'Height'"] },
        { "read-only property", () => { MainActivity().SetField("Kind", "x"); return null; }, typeof(InvalidOperationException), ["'Kind'", "read-only"] },
        { "field of another type", () => { MainActivity().SetField("Width", "wide"); return null; }, typeof(InvalidCastException), ["'Width'", "Int32", "String"] },
        { "unregistered result as host object", () => MainActivity().Call<HostObject>("Opaque"), typeof(InvalidCastException), ["'Opaque'", "System.Object", "register"] },
        { "null result as a number", () => MainActivity().Call<int>("Nothing"), typeof(InvalidCastException), ["'Nothing'", "null"] },
        { "result of another type", () => MainActivity().Call<int>("Describe"), typeof(InvalidCastException), ["'Describe'", "System.String", "System.Int32"] },
        { "host method throws", () => { MainActivity().Call("Fail"); return null; }, typeof(InvalidOperationException), ["host refused"] },
        { "host constructor throws", () => new HostObject(Activity, "", 0), typeof(ArgumentException), ["a title is required"] },
        { "host static method throws", () => { HostClass.Find(Activity).CallStatic("Boom"); return null; }, typeof(NotSupportedException), ["static side refused"] },
        { "host property throws", () => MainActivity().GetField<int>("Broken"), typeof(NotSupportedException), ["no such property"] },
        { "name taken by another type", () => { HostClasses.Register(Activity, typeof(string)); return null; }, typeof(InvalidOperationException), [Activity, "RecordingActivity", "System.String"] },
        { "empty class name", () => { HostClasses.Register(" ", typeof(string)); return null; }, typeof(ArgumentException), ["empty"] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_calls_throw_a_clear_exception_and_host_exceptions_come_through_unwrapped(string _, Func<object?> call, Type expected, string[] fragments)
    {
        // Assert.Throws with a type demands that exact type: a TargetInvocationException fails it.
        var error = Assert.Throws(expected, () => call());
        foreach (var fragment in fragments) Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void Registrations_are_counted_by_name_and_a_second_name_takes_over_wrapping()
    {
        // Repeating a name with the type it already has is accepted; the table above shows that
        // another type under that name is refused.
        HostClasses.Register(Activity, typeof(RecordingActivity));
        HostClasses.Register("com.qpnt.test.Widget", typeof(RecordingActivity.View));
        // The first call removes the name and the second finds nothing to remove, so the repeated
        // call returns false and does not throw.
        Assert.True(HostClasses.Unregister(View));
        Assert.False(HostClasses.Unregister(View));
        Assert.False(HostClasses.IsRegistered(View));

        var view = MainActivity().Call<HostObject>("GetView");
        // The View type is still registered under its second name, so the returned instance is
        // wrapped under that one.
        Assert.Equal("com.qpnt.test.Widget", view.ClassName);
        // Creating by the removed name fails even though its type is still registered. The message
        // lists the names that are known, among them the second one.
        var error = Assert.Throws<TypeLoadException>(() => new HostObject(View, MainActivity()));
        Assert.Contains("com.qpnt.test.Widget", error.Message);
    }
}
