/*
 * Fills a DelegateManager with the callback shapes it accepts and with wrappers that turn a shape
 * into a specific delegate kind. The manager numbers each row from its current row count, so the
 * trailing numbers below match the rows only when Register starts on an empty manager. WarmUp runs
 * the same path on a throwaway manager. The converter lambdas do not run during registration:
 * DelegateManager.ConvertTo runs them later, and the wrapper they return calls Src to check the
 * callback at each call. Count is a constant of its own, so adding or removing a row means
 * changing it too.
 */
using System.Numerics;
using daFramework;
using Google.Protobuf;
using nkast.Aether.Physics2D.Dynamics;
using Qpnt.Engine;
using MsgA = Adapt_IMessage.Adaptor;

/// <summary>
/// The delegate table of the hot-update contract: 102 registrations, in their fixed order, of
/// the callback shapes game code may hand to host code and the converters to specific callback
/// kinds. "Interpreted object" is <see cref="object"/>; "message adaptor" is
/// <see cref="Adapt_IMessage.Adaptor"/>; the engine's callbacks are plain actions.
/// </summary>
public static class DelegateTable
{
    /// <summary>How many registrations the table makes (shapes and converters together, 102); a domain's Delegates.Registrations holds as many.</summary>
    public const int Count = 102;

    /// <summary>
    /// Makes the registrations once into a table of no domain, so that the types of the shapes are
    /// loaded before the first domain's set-up needs them. Any thread; meant for start-up.
    /// </summary>
    public static void WarmUp() => Register(new DelegateManager(null));

    /// <summary>Makes the 102 registrations with <paramref name="d"/>, in order.</summary>
    public static void Register(DelegateManager d)
    {
        // Checked before the first row, so a null manager fails with nothing registered. A second
        // run on the same manager would append rows 103 to 204, while the shape set stays the same
        // and the first converter for each target is kept.
        ArgumentNullException.ThrowIfNull(d);
        // Shapes are looked up by exact type, so an object row does not cover more specific ones:
        // Action<object> in row 30 does not make Action<string> registered, row 6 does.
        var o = typeof(object);
        var s = typeof(string);
        // The interface and the adaptor give different shapes and need rows of their own: row 35
        // is Func<IMessage>, row 57 is Func<MsgA>.
        var msg = typeof(IMessage);
        var msgA = typeof(MsgA);
        // KeyValuePair is a struct, so variance does not apply to it: a callback taking
        // KeyValuePair<int, string> is neither one of these shapes nor castable to one.
        var kvIntObj = typeof(KeyValuePair<int, object>);
        var kvLongObj = typeof(KeyValuePair<long, object>);
        // The manager builds an Action type from the listed parameters, here Action<IAsyncResult>.
        // It is also the source shape of converter 40.
        d.RegisterMethodDelegate(typeof(IAsyncResult));                                  // 1
        d.RegisterMethodDelegate(typeof(SceneObject));                                   // 2
        d.RegisterMethodDelegate(typeof(bool));                                          // 3
        d.RegisterMethodDelegate(typeof(float));                                         // 4
        // Parameter order is part of the shape: this is Action<object, string>, and a callback
        // taking the string first would need another row.
        d.RegisterMethodDelegate(o, s);                                                  // 5
        d.RegisterMethodDelegate(s);                                                     // 6
        d.RegisterMethodDelegate(s, s);                                                  // 7
        d.RegisterMethodDelegate(s, s, s);                                               // 8
        // In a function row the last type is the result, so this is Func<int, int>, one int in and
        // one out, whereas the same two types in a method row would give Action<int, int>.
        d.RegisterFunctionDelegate(typeof(int), typeof(int));                            // 9
        d.RegisterFunctionDelegate(msgA, typeof(byte[]));                                // 10
        d.RegisterFunctionDelegate(typeof(float), typeof(float));                        // 11
        d.RegisterMethodDelegate(typeof(Vector2));                                       // 12
        d.RegisterMethodDelegate(typeof(Shader));                                        // 13
        d.RegisterMethodDelegate(typeof(KeyCode));                                       // 14
        d.RegisterMethodDelegate(typeof(int), o);                                        // 15
        d.RegisterMethodDelegate(typeof(Dictionary<string, string>));                    // 16
        d.RegisterMethodDelegate(s, msg);                                                // 17
        d.RegisterMethodDelegate(typeof(Button));                                        // 18
        d.RegisterMethodDelegate(typeof(Util_Http.HttpRsp));                             // 19
        d.RegisterMethodDelegate(typeof(SceneObject), typeof(PointerEventData));         // 20
        // Source shape of converter 33. It needs this row because registering a converter adds
        // only its own row and target, not its source, to what IsShapeRegistered accepts.
        d.RegisterFunctionDelegate(msgA, msgA, typeof(int));                             // 21
        d.RegisterMethodDelegate(typeof(long), typeof(bool));                            // 22
        d.RegisterMethodDelegate(typeof(Texture2D));                                     // 23
        d.RegisterMethodDelegate(typeof(List<KeyValuePair<Texture2D, float>>));          // 24
        d.RegisterMethodDelegate(typeof(List<KeyValuePair<Texture2D, int>>));            // 25
        d.RegisterMethodDelegate(typeof(ulong), typeof(bool));                           // 26
        d.RegisterMethodDelegate(typeof(ulong));                                         // 27
        d.RegisterMethodDelegate(typeof(byte[]));                                        // 28
        d.RegisterMethodDelegate(typeof(int), s);                                        // 29
        d.RegisterMethodDelegate(o);                                                     // 30
        d.RegisterMethodDelegate(o, o);                                                  // 31
        d.RegisterMethodDelegate(o, o, o);                                               // 32
        // Comparison<MsgA> and Func<MsgA, MsgA, int> have the same signature but are unrelated
        // types, so a cast between them fails. The lambda makes a new Comparison that captures the
        // callback and forwards both arguments in order, which keeps the sign of the result.
        d.RegisterDelegateConvertor(typeof(Comparison<MsgA>), typeof(Func<MsgA, MsgA, int>), c =>
            new Comparison<MsgA>((a, b) => Src<Func<MsgA, MsgA, int>, Comparison<MsgA>>(c)(a, b)));                  // 33
        // ConvertTo looks for a converter before it looks at the callback's own type, so the
        // callback must be exactly a Func<float, float>, the shape of row 11.
        d.RegisterDelegateConvertor(typeof(da_delegate_ff), typeof(Func<float, float>), c =>
            new da_delegate_ff(v => Src<Func<float, float>, da_delegate_ff>(c)(v)));                                 // 34
        // A single type is the result alone: this is Func<IMessage>, a callback without
        // parameters, while row 58 with the same type is Action<IMessage>.
        d.RegisterFunctionDelegate(msg);                                                 // 35
        d.RegisterDelegateConvertor(typeof(da_delegate_IMessage), typeof(Func<IMessage>), c =>
            new da_delegate_IMessage(() => Src<Func<IMessage>, da_delegate_IMessage>(c)()));                         // 36
        d.RegisterMethodDelegate(msgA);                                                  // 37
        d.RegisterMethodDelegate(typeof(Scene), typeof(Scene));                          // 38
        // Target and source are the same type, yet ConvertTo still wraps the callback. Each
        // conversion gives a new delegate that equals neither the callback nor an earlier wrapper,
        // so code that later removes it from an event must keep the converted instance.
        d.RegisterDelegateConvertor(typeof(Action<Scene, Scene>), typeof(Action<Scene, Scene>), c =>
            new Action<Scene, Scene>((a, b) => Src<Action<Scene, Scene>, Action<Scene, Scene>>(c)(a, b)));           // 39
        // A callback of the wrong type passes ConvertTo and throws InvalidCastException only when
        // the AsyncCallback is invoked, so the error surfaces in the code that makes the call.
        d.RegisterDelegateConvertor(typeof(AsyncCallback), typeof(Action<IAsyncResult>), c =>
            new AsyncCallback(r => Src<Action<IAsyncResult>, AsyncCallback>(c)(r)));                                 // 40
        d.RegisterMethodDelegate(typeof(List<float>));                                   // 41
        d.RegisterFunctionDelegate(typeof(int), typeof(bool));                           // 42
        d.RegisterDelegateConvertor(typeof(Predicate<int>), typeof(Func<int, bool>), c =>
            new Predicate<int>(v => Src<Func<int, bool>, Predicate<int>>(c)(v)));                                    // 43
        // Same shape as row 30. The shape set ignores the repeat, but the row list still grows by
        // one, so dropping this line would shift each later number down and leave 101 rows.
        d.RegisterMethodDelegate(o);                                                     // 44 (interpreted object)
        d.RegisterFunctionDelegate(o, o, typeof(int));                                   // 45
        d.RegisterDelegateConvertor(typeof(Comparison<object>), typeof(Func<object, object, int>), c =>
            new Comparison<object>((a, b) => Src<Func<object, object, int>, Comparison<object>>(c)(a, b)));          // 46
        // The source shape is row 6, far above. Same-type conversion as in row 39, so the result
        // is again a new wrapper.
        d.RegisterDelegateConvertor(typeof(Action<string>), typeof(Action<string>), c =>
            new Action<string>(v => Src<Action<string>, Action<string>>(c)(v)));                                     // 47
        d.RegisterFunctionDelegate(typeof(int), typeof(int), typeof(int));               // 48
        d.RegisterDelegateConvertor(typeof(Comparison<int>), typeof(Func<int, int, int>), c =>
            new Comparison<int>((a, b) => Src<Func<int, int, int>, Comparison<int>>(c)(a, b)));                      // 49
        d.RegisterFunctionDelegate(o, o);                                                // 50
        d.RegisterDelegateConvertor(typeof(Converter<object, object>), typeof(Func<object, object>), c =>
            new Converter<object, object>(v => Src<Func<object, object>, Converter<object, object>>(c)(v)));          // 51
        // The source has no row of its own, because IsShapeRegistered answers true for the plain
        // Action without one.
        d.RegisterDelegateConvertor(typeof(Action), typeof(Action), c =>
            new Action(() => Src<Action, Action>(c)()));                                                             // 52
        d.RegisterDelegateConvertor(typeof(Action<bool>), typeof(Action<bool>), c =>
            new Action<bool>(v => Src<Action<bool>, Action<bool>>(c)(v)));                                           // 53
        d.RegisterDelegateConvertor(typeof(Action<float>), typeof(Action<float>), c =>
            new Action<float>(v => Src<Action<float>, Action<float>>(c)(v)));                                        // 54
        d.RegisterDelegateConvertor(typeof(Action<Vector2>), typeof(Action<Vector2>), c =>
            new Action<Vector2>(v => Src<Action<Vector2>, Action<Vector2>>(c)(v)));                                  // 55
        // The parameter is itself a callback: the shape is Action<Action<Vector2>>, distinct from
        // Action<Vector2> in row 12.
        d.RegisterMethodDelegate(typeof(Action<Vector2>));                               // 56
        d.RegisterFunctionDelegate(msgA);                                                // 57
        d.RegisterMethodDelegate(msg);                                                   // 58
        d.RegisterFunctionDelegate(msgA, typeof(bool));                                  // 59
        d.RegisterDelegateConvertor(typeof(Predicate<MsgA>), typeof(Func<MsgA, bool>), c =>
            new Predicate<MsgA>(v => Src<Func<MsgA, bool>, Predicate<MsgA>>(c)(v)));                                 // 60
        d.RegisterFunctionDelegate(typeof(float));                                       // 61
        d.RegisterMethodDelegate(typeof(PointerEventData));                              // 62
        d.RegisterMethodDelegate(typeof(Fixture));                                       // 63 (2D collider)
        d.RegisterMethodDelegate(typeof(AssetBundle));                                   // 64
        d.RegisterFunctionDelegate(o, typeof(bool));                                     // 65
        d.RegisterDelegateConvertor(typeof(Predicate<object>), typeof(Func<object, bool>), c =>
            new Predicate<object>(v => Src<Func<object, bool>, Predicate<object>>(c)(v)));                           // 66
        d.RegisterFunctionDelegate(kvIntObj, typeof(int));                               // 67
        d.RegisterFunctionDelegate(kvIntObj, o);                                         // 68
        d.RegisterFunctionDelegate(kvIntObj, typeof(bool));                              // 69
        d.RegisterFunctionDelegate(typeof(KeyValuePair<int, int>), typeof(int));         // 70
        d.RegisterFunctionDelegate(typeof(KeyValuePair<int, int>), s);                   // 71
        d.RegisterFunctionDelegate(typeof(KeyValuePair<string, int>), typeof(int));      // 72
        d.RegisterFunctionDelegate(s);                                                   // 73
        d.RegisterFunctionDelegate(s, typeof(bool));                                     // 74
        // Src compares exact types: a Func<object, bool> could be assigned to Func<string, bool>
        // by variance, but its own type stays Func<object, bool>, so the Predicate<string> made
        // from it throws when called.
        d.RegisterDelegateConvertor(typeof(Predicate<string>), typeof(Func<string, bool>), c =>
            new Predicate<string>(v => Src<Func<string, bool>, Predicate<string>>(c)(v)));                           // 75
        d.RegisterFunctionDelegate(typeof(int), s);                                      // 76
        d.RegisterMethodDelegate(typeof(Material));                                      // 77
        d.RegisterFunctionDelegate(typeof(Vector3), typeof(Vector3), typeof(int));       // 78
        d.RegisterDelegateConvertor(typeof(Comparison<Vector3>), typeof(Func<Vector3, Vector3, int>), c =>
            new Comparison<Vector3>((a, b) => Src<Func<Vector3, Vector3, int>, Comparison<Vector3>>(c)(a, b)));      // 79
        d.RegisterFunctionDelegate(typeof(int));                                         // 80
        d.RegisterMethodDelegate(typeof(int));                                           // 81
        d.RegisterMethodDelegate(typeof(AudioClip));                                     // 82
        d.RegisterMethodDelegate(typeof(JsonValue));                                     // 83
        d.RegisterMethodDelegate(typeof(Action<string>));                                // 84
        d.RegisterMethodDelegate(typeof(Action<bool>));                                  // 85
        d.RegisterFunctionDelegate(o, typeof(int));                                      // 86
        d.RegisterFunctionDelegate(typeof(bool), typeof(bool));                          // 87
        d.RegisterFunctionDelegate(o, typeof(long));                                     // 88
        // The result type is matched exactly too: a Func<long, List<object>> is assignable to this
        // shape, but IsShapeRegistered answers false for it.
        d.RegisterFunctionDelegate(typeof(long), typeof(IEnumerable<object>));           // 89
        d.RegisterFunctionDelegate(typeof(long), o, o);                                  // 90
        d.RegisterFunctionDelegate(kvLongObj, typeof(bool));                             // 91
        d.RegisterFunctionDelegate(kvLongObj, typeof(long));                             // 92
        d.RegisterFunctionDelegate(kvLongObj, o);                                        // 93
        d.RegisterFunctionDelegate(typeof(long), typeof(bool));                          // 94
        d.RegisterMethodDelegate(typeof(Sprite));                                        // 95
        d.RegisterMethodDelegate(typeof(SpriteAtlas));                                   // 96
        d.RegisterMethodDelegate(typeof(TextAsset));                                     // 97
        d.RegisterMethodDelegate(typeof(da_Vantrel));                                    // 98
        d.RegisterFunctionDelegate(typeof(Action<string>), typeof(bool));                // 99
        // The tested value is itself a callback. Src checks only the outer Func from row 99; the
        // Action<string> passed in goes through as it is, without conversion.
        d.RegisterDelegateConvertor(typeof(Predicate<Action<string>>), typeof(Func<Action<string>, bool>), c =>
            new Predicate<Action<string>>(v => Src<Func<Action<string>, bool>, Predicate<Action<string>>>(c)(v)));   // 100
        d.RegisterFunctionDelegate(kvIntObj, typeof(long));                              // 101
        // The number of this last row must equal Count. A row added after it leaves the existing
        // numbers alone, while one inserted higher up renumbers all that follow.
        d.RegisterMethodDelegate(typeof(long));                                          // 102
    }

    // A converted callback checks its source shape when called, as the host's caller expects
    // the invalid-conversion error there; a variant delegate of another exact type is refused.
    private static TSource Src<TSource, TTarget>(Delegate callback) where TSource : Delegate =>
        callback.GetType() == typeof(TSource)
            ? (TSource)callback
            : throw new InvalidCastException($"A {callback.GetType()} cannot be called as a {typeof(TTarget)}: its converter takes a {typeof(TSource)}.");
}
