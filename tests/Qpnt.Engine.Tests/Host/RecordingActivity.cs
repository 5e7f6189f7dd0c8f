/*
 * Offers the constructors, fields, properties, overloads and failing members that HostObjectTests
 * calls by name. Members either return a value that can be checked or write to the static Journal,
 * and a constructed activity stores itself in Last. Views keep a reference to their activity, and
 * a view's rect takes its width from there.
 */
namespace Qpnt.Engine.Tests.Hosting;

/// <summary>
/// A host class as a phone host would offer one: an activity with a view with a rect. Every call
/// that matters writes into <see cref="Journal"/>, so a test sees which overload ran.
/// </summary>
public sealed class RecordingActivity
{
    public const int Max = 3;

    /// <summary>
    /// Shared by all instances and never cleared here; the tests empty it before use.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// A writable static field, so a changed value stays until someone sets it again.
    /// </summary>
    public static string Version = "1.0";

    /// <summary>
    /// Leaves the width at its default, so Describe gives "untitled:0".
    /// </summary>
    public RecordingActivity() : this("untitled")
    {
    }

    public RecordingActivity(string title, int width = 0)
    {
        // Checked before anything is stored, so a refused activity does not replace Last.
        if (title.Length == 0) throw new ArgumentException("a title is required");
        Title = title;
        Width = width;
        Last = this;
    }

    /// <summary>
    /// The two-argument constructor runs first, so an empty title throws before the journal is
    /// written.
    /// </summary>
    public RecordingActivity(string title, int width, string theme) : this(title, width) => Journal.Add($"theme {theme}");

    public static RecordingActivity? Last { get; private set; }

    /// <summary>
    /// A field, while Width is a property, so access by name is tested on both kinds.
    /// </summary>
    public string Title;

    public int Width { get; set; }

    public string Kind => "activity";

    public int Broken => throw new NotSupportedException("no such property on this device");

    public string Describe() => $"{Title}:{Width}";

    public void Put(string key, string value) => Journal.Add($"Put(string,string) {key}={value}");

    /// <summary>
    /// Overloads Put by value type: long cannot take null, so a null value leaves only the string
    /// overload.
    /// </summary>
    public void Put(string key, long value) => Journal.Add($"Put(string,long) {key}={value}");

    public void Mark(string label) => Journal.Add("Mark(string)");

    /// <summary>
    /// Both Mark overloads take a reference type, so a null argument fits either and the call is
    /// ambiguous.
    /// </summary>
    public void Mark(Uri label) => Journal.Add("Mark(Uri)");

    public void Fail() => throw new InvalidOperationException("host refused");

    public View GetView() => new(this);

    public View GetFancyView() => new FancyView(this);

    public bool Owns(View view) => view.Owner == this;

    /// <summary>
    /// Returns a bare object, whose type has no registered name and so cannot be wrapped.
    /// </summary>
    public object Opaque() => new();

    public string? Nothing() => null;

    public static string Join(string a, string b) => $"{a}+{b}";

    public static void Reset() => Journal.Add("Reset");

    public static void Boom() => throw new NotSupportedException("static side refused");

    public class View
    {
        public View(RecordingActivity owner) => Owner = owner;

        public RecordingActivity Owner { get; }

        /// <summary>
        /// Reads the owner's width at the time of the call, so a later change to the activity shows
        /// in the next rect.
        /// </summary>
        public Rect GetRect() => new() { X = 10, Y = 20, Width = Owner.Width, Height = 1334 };
    }

    /// <summary>Not registered: reached as the registered class it derives from.</summary>
    public sealed class FancyView : View
    {
        public FancyView(RecordingActivity owner) : base(owner)
        {
        }

        public string Sparkle() => "sparkle";
    }

    public sealed class Rect
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;
    }

    public static class Statics
    {
        public static int Answer() => 42;
    }
}
