/*
 * Checks the delegate table that lets game callbacks cross into the shell: its rows, their shapes
 * and the converters. The constructor registers the whole table in a fresh domain, and xUnit makes
 * a new instance for each test case, so no case sees another's registrations. Some tests read
 * Rows, the others go through IsShapeRegistered and ConvertTo; Dispose ends the domain.
 */
using System.Numerics;
using daFramework;
using Google.Protobuf;

namespace Qpnt.Shell.Tests.Boot;

public sealed class DelegateTableTests : IDisposable
{
    private readonly HotfixDomain _domain = new();

    public DelegateTableTests() => DelegateTable.Register(_domain.Delegates);

    private IReadOnlyList<DelegateRegistration> Rows => _domain.Delegates.Registrations;

    [Fact]
    public void The_table_has_102_rows_of_48_actions_35_functions_and_19_converters_in_order()
    {
        // Comparing whole sequences fixes the order and rules out gaps and duplicates. The three
        // kinds add up: 48 + 35 + 19 = 102.
        Assert.Equal(Enumerable.Range(1, 102), Rows.Select(r => r.Number));
        Assert.Equal(48, Rows.Count(r => r.Kind == DelegateRegistrationKind.Action));
        Assert.Equal(35, Rows.Count(r => r.Kind == DelegateRegistrationKind.Function));
        Assert.Equal(new[] { 33, 34, 36, 39, 40, 43, 46, 47, 49, 51, 52, 53, 54, 55, 60, 66, 75, 79, 100 },
            Rows.Where(r => r.Kind == DelegateRegistrationKind.Converter).Select(r => r.Number));
    }

    [Theory]
    [InlineData(1, typeof(Action<IAsyncResult>))]
    [InlineData(9, typeof(Func<int, int>))]
    [InlineData(10, typeof(Func<Adapt_IMessage.Adaptor, byte[]>))]
    [InlineData(13, typeof(Action<Shader>))]
    [InlineData(19, typeof(Action<Util_Http.HttpRsp>))]
    [InlineData(34, typeof(da_delegate_ff))]
    [InlineData(35, typeof(Func<IMessage>))]
    [InlineData(36, typeof(da_delegate_IMessage))]
    [InlineData(83, typeof(Action<JsonValue>))]
    [InlineData(89, typeof(Func<long, IEnumerable<object>>))]
    [InlineData(98, typeof(Action<da_Vantrel>))]
    [InlineData(102, typeof(Action<long>))]
    public void Rows_register_the_shapes_and_kinds_of_the_contract(int number, Type shape)
    {
        // Row numbers start at 1 and the list at 0, so row 34 is Rows[33]; this relies on the
        // numbering checked above.
        Assert.Equal(shape, Rows[number - 1].Shape);
    }

    [Fact]
    public void Registered_shapes_are_known_and_the_parameterless_action_needs_no_registration()
    {
        Assert.True(_domain.Delegates.IsShapeRegistered(typeof(Action<float>)));
        Assert.True(_domain.Delegates.IsShapeRegistered(typeof(Action)));
        Assert.False(_domain.Delegates.IsShapeRegistered(typeof(Action<decimal>)));
    }

    [Fact]
    public void Converters_forward_to_the_wrapped_callback_with_its_arguments_and_result()
    {
        var d = _domain.Delegates;
        // 0.5 squared is 0.25, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.25f, d.ConvertTo<da_delegate_ff>(new Func<float, float>(v => v * v))(0.5f));
        var items = new List<object> { "bb", "a", "ccc" };
        // The callback compares lengths, here 2, 1 and 3, so the sorted order is "a", "bb", "ccc".
        items.Sort(d.ConvertTo<Comparison<object>>(new Func<object, object, int>((x, y) => ((string)x).Length - ((string)y).Length)));
        Assert.Equal(new object[] { "a", "bb", "ccc" }, items);
        Assert.Equal(new[] { 2, 4 }, new List<int> { 1, 2, 3, 4 }.FindAll(d.ConvertTo<Predicate<int>>(new Func<int, bool>(i => i % 2 == 0))));
        var clicks = 0;
        var button = new UIEvent();
        button.AddListener(d.ConvertTo<Action>(new Action(() => clicks++)));
        button.Invoke();
        Assert.Equal(1, clicks);
        var request = d.ConvertTo<da_delegate_IMessage>(new Func<IMessage>(() => new Google.Protobuf.WellKnownTypes.Empty()));
        Assert.IsType<Google.Protobuf.WellKnownTypes.Empty>(request());
        var v = new List<Vector3> { Vector3.One, Vector3.Zero };
        // Sorted by X, Zero (0) must move ahead of One (1), which stood first.
        v.Sort(d.ConvertTo<Comparison<Vector3>>(new Func<Vector3, Vector3, int>((a, b) => a.X.CompareTo(b.X))));
        Assert.Equal(Vector3.Zero, v[0]);
    }

    [Theory]
    [InlineData(typeof(da_delegate_ff))]
    [InlineData(typeof(Comparison<object>))]
    [InlineData(typeof(Action<string>))]
    [InlineData(typeof(Predicate<string>))]
    public void A_converted_callback_of_another_shape_raises_an_invalid_conversion_when_called(Type target)
    {
        // A contravariant delegate of another exact type is another shape too.
        var wrong = new Func<object, object>(x => x);
        // The conversion itself succeeds for a wrong shape; the mismatch shows when the converted
        // delegate is called.
        var converted = _domain.Delegates.ConvertTo(target, wrong);
        // One argument per parameter: the default for value types, such as 0 for float, and "x"
        // otherwise, which fits both string and object.
        var args = target.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : "x").ToArray();
        // DynamicInvoke wraps what the target throws, so the cast error is the inner exception.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => converted.DynamicInvoke(args));
        Assert.IsType<InvalidCastException>(e.InnerException);
        Assert.Contains("cannot be called as a", e.InnerException!.Message);
    }

    [Fact]
    public void A_kind_without_converter_cannot_be_handed_over()
    {
        // Unlike a wrong shape, a target type without a converter fails in ConvertTo, before any
        // call. The converter for a predicate of int, used above, does not cover one of long.
        var e = Assert.Throws<InvalidOperationException>(() => _domain.Delegates.ConvertTo<Predicate<long>>(new Func<long, bool>(_ => true)));
        Assert.Contains("no delegate converter is registered for System.Predicate`1[System.Int64]", e.Message);
    }

    public void Dispose() => _domain.Dispose();
}
