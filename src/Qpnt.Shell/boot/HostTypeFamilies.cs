/*
 * Holds a fixed catalogue of host types, built once when the static field initializers run. Each
 * family comes from one helper call that joins a name, an array of types and optional notes, and a
 * lookup by name scans that list in order, comparing case-sensitively, and returns the first
 * match. Reflection over a type's members happens separately, on each request, and nothing here
 * caches the result. Inside the class the constants Engine and System hide namespaces of the same
 * name, so types are written by the short names these imports bring in. The physics vector and
 * transform are spelled out in full because their short names mean other types here.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Google.Protobuf.Collections;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Qpnt.Engine;
using MsgA = Adapt_IMessage.Adaptor;

/// <summary>
/// The host types outside the shell that game code calls, by family. They stay reachable from
/// game code because the game assembly binds to the host's own copies of them; the binding
/// tables list their public members.
/// </summary>
public static class HostTypeFamilies
{
    /// <summary>The family of engine types (window, drawing, input, audio and the like).</summary>
    public const string Engine = "engine";
    /// <summary>The family of .NET base-library types.</summary>
    public const string System = "system";
    /// <summary>The family of generic collection types game code instantiates.</summary>
    public const string Generic = "generic";
    /// <summary>The family of Protocol Buffers runtime types.</summary>
    public const string Protobuf = "protobuf";
    /// <summary>The family of JSON types.</summary>
    public const string Json = "json";
    /// <summary>The family of physics (Aether.Physics2D) types.</summary>
    public const string Physics = "physics";

    /// <summary>
    /// Public needs Instance or Static beside it, or reflection returns nothing; both are set, so
    /// constructors, instance members, static members and an enum's constants are found.
    /// DeclaredOnly leaves out what a type merely inherits: Close, which MemoryStream takes from
    /// Stream unchanged, appears under Stream and not under MemoryStream. A base type therefore
    /// needs its own entry in a family for its members to be listed. Members then drops nested
    /// types, but keeps property accessors as methods beside the property itself, so string.Length
    /// gives two entries, Length and get_Length. Code that counts or walks the result must expect
    /// both.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every family, in the order the binding tables are made.</summary>
    public static readonly IReadOnlyList<HostTypeFamily> All = new[]
    {
        Make(Engine, new[]
        {
            typeof(Application), typeof(Component), typeof(Behaviour), typeof(Camera), typeof(Color), typeof(Color32), typeof(EngineLog),
            typeof(UIBehaviour), typeof(UIEvent), typeof(UIEvent<bool>), typeof(UIEvent<Vector2>), typeof(SceneObject), typeof(Material),
            typeof(MathF), typeof(EngineObject), typeof(Quaternion), typeof(Rect), typeof(RectTransform), typeof(Screen), typeof(Sprite),
            typeof(Device), typeof(TextAsset), typeof(Time), typeof(Transform), typeof(Vector2), typeof(Vector2[]), typeof(Vector3),
            typeof(WaitForSeconds), typeof(Button), typeof(ContentSizeFitter), typeof(Graphic), typeof(GridLayoutGroup),
            typeof(HorizontalOrVerticalLayoutGroup), typeof(Image), typeof(InputField), typeof(LayoutRebuilder), typeof(RawImage),
            typeof(ScrollRect), typeof(Selectable), typeof(Text), typeof(Toggle), typeof(Shader),
        }, "random numbers", "renderer", "touch-screen keyboard"),
        Make(System, new[]
        {
            typeof(Activator), typeof(Array), typeof(int[]), typeof(float[]), typeof(string[]), typeof(BitConverter), typeof(bool), typeof(byte),
            typeof(char), typeof(double), typeof(float), typeof(int), typeof(long), typeof(ushort), typeof(uint), typeof(ulong), typeof(Convert),
            typeof(DateTime), typeof(TimeSpan), typeof(Enum), typeof(Environment), typeof(Exception), typeof(NotImplementedException),
            typeof(NotSupportedException), typeof(StringInfo), typeof(IDisposable), typeof(IEnumerator), typeof(BinaryReader), typeof(BinaryWriter),
            typeof(MemoryStream), typeof(Stream), typeof(Math), typeof(Dns), typeof(IPAddress), typeof(NetworkInterface), typeof(TcpClient),
            typeof(NetworkStream), typeof(object), typeof(Random), typeof(MemberInfo), typeof(Type), typeof(Encoding), typeof(Regex),
            typeof(Group), typeof(GroupCollection), typeof(StringBuilder), typeof(string),
        }),
        Make(Generic, new[]
        {
            typeof(Dictionary<string, string>), typeof(Dictionary<string, object>), typeof(Dictionary<int, object>), typeof(Dictionary<long, object>),
            typeof(Dictionary<string, int>), typeof(Dictionary<int, int>), typeof(Dictionary<string, Texture2D>), typeof(Dictionary<string, SceneObject>),
            typeof(List<string>), typeof(List<int>), typeof(List<long>), typeof(List<float>), typeof(List<object>), typeof(List<MsgA>),
            typeof(List<SceneObject>), typeof(List<Texture2D>), typeof(List<Action<string>>), typeof(Queue<object>), typeof(Queue<string>),
            typeof(KeyValuePair<string, string>), typeof(KeyValuePair<int, object>), typeof(KeyValuePair<long, object>), typeof(KeyValuePair<int, int>),
            typeof(KeyValuePair<string, int>), typeof(IEnumerable<object>), typeof(IEnumerator<object>), typeof(ICollection<object>),
            typeof(Dictionary<string, string>.KeyCollection), typeof(Dictionary<string, string>.ValueCollection),
            typeof(Dictionary<string, string>.Enumerator), typeof(List<object>.Enumerator), typeof(Action<bool>), typeof(Action<Button>),
            typeof(Action<byte[]>), typeof(Action<Dictionary<string, string>>), typeof(Action<object>), typeof(Action<IMessage>), typeof(Action<int>),
            typeof(Action<JsonValue>), typeof(Action<MsgA>), typeof(Action<List<MsgA>>), typeof(Action<float>), typeof(Action<Sprite>),
            typeof(Action<string>), typeof(Action<ulong>), typeof(Action<Vector2>), typeof(Action<string, string>), typeof(Action<int, object>),
        }),
        Make(Protobuf, new[]
        {
            typeof(ByteString), typeof(CodedInputStream), typeof(CodedOutputStream), typeof(FieldCodec), typeof(IMessage),
            typeof(MessageExtensions), typeof(MessageParser), typeof(MapField<int, int>),
            typeof(RepeatedField<MsgA>), typeof(RepeatedField<int>), typeof(RepeatedField<long>), typeof(RepeatedField<string>),
            typeof(RepeatedField<ulong>),
        }, "preconditions", "message parser over the message adaptor (the adaptor is not a generic message)"),
        Make(Json, new[] { typeof(JsonValue), typeof(HotfixJson), typeof(Util_Json) }),
        Make(Physics, new[]
        {
            typeof(World), typeof(Body), typeof(BodyType), typeof(nkast.Aether.Physics2D.Common.Vector2), typeof(nkast.Aether.Physics2D.Common.Transform), typeof(Shape),
            typeof(CircleShape), typeof(PolygonShape), typeof(EdgeShape), typeof(ChainShape), typeof(Joint), typeof(DistanceJoint),
            typeof(FrictionJoint), typeof(GearJoint), typeof(MotorJoint), typeof(FixedMouseJoint), typeof(PrismaticJoint), typeof(PulleyJoint),
            typeof(RevoluteJoint), typeof(WeldJoint), typeof(WheelJoint), typeof(Fixture),
        }, "body definition (bodies are made by the world's factory methods)", "joint definitions (joints take their settings in constructors)"),
    };

    /// <summary>The family named <paramref name="name"/> (one of the constants above); throws <see cref="ArgumentException"/> for an unknown name.</summary>
    public static HostTypeFamily Get(string name) =>
        All.FirstOrDefault(f => f.Name == name) ?? throw new ArgumentException($"No host type family '{name}'.", nameof(name));

    /// <summary>The public members a type declares, which its binding table lists.</summary>
    public static MemberInfo[] Members(Type t) =>
        t.GetMembers(Declared).Where(m => m is MethodBase or PropertyInfo or FieldInfo or EventInfo).ToArray();

    /// <summary>
    /// The trailing strings are gathered into the absent array: the engine family passes three, the
    /// protobuf and physics families two each, and the others none, which gives an empty array and
    /// not null. They are plain text, so nothing here matches them against the types; when a type
    /// joins a family, any note that speaks of it has to be changed by hand. Names are not checked
    /// for duplicates either, and because Get stops at the first match, a second family under a
    /// used name could be reached only by walking All. The method reads no static field, so it can
    /// run while All is still being initialized.
    /// </summary>
    private static HostTypeFamily Make(string name, Type[] types, params string[] absent) => new(name, types, absent);
}
