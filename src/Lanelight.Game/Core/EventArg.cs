using System.Globalization;

namespace Lanelight.Game.Core;

/// <summary>What an <see cref="EventArg"/> holds.</summary>
public enum EventArgKind : byte
{
    None,
    Object,
    Text,
    Float,
    Bool,
}

/// <summary>
/// The argument of a one-argument event: an object reference (the avatar), a text, a float or a bool. A small
/// tagged value, so raising an event with a float or a bool boxes nothing. Reading it as another kind than it
/// holds throws, so a raiser that passes the wrong type is caught at the first handler.
/// </summary>
public readonly struct EventArg : IEquatable<EventArg>
{
    private readonly object? _reference;
    private readonly float _number;
    private readonly bool _flag;

    private EventArg(EventArgKind kind, object? reference, float number, bool flag)
    {
        Kind = kind;
        _reference = reference;
        _number = number;
        _flag = flag;
    }

    public EventArgKind Kind { get; }

    public static EventArg FromObject(object? value) => new(EventArgKind.Object, value, 0f, false);
    public static EventArg FromText(string value) => new(EventArgKind.Text, value ?? throw new ArgumentNullException(nameof(value)), 0f, false);
    public static EventArg FromFloat(float value) => new(EventArgKind.Float, null, value, false);
    public static EventArg FromBool(bool value) => new(EventArgKind.Bool, null, 0f, value);

    public static implicit operator EventArg(string value) => FromText(value);
    public static implicit operator EventArg(float value) => FromFloat(value);
    public static implicit operator EventArg(bool value) => FromBool(value);

    public object? Object => Kind == EventArgKind.Object ? _reference : throw Mismatch(EventArgKind.Object);
    public string Text => Kind == EventArgKind.Text ? (string)_reference! : throw Mismatch(EventArgKind.Text);
    public float Float => Kind == EventArgKind.Float ? _number : throw Mismatch(EventArgKind.Float);
    public bool Bool => Kind == EventArgKind.Bool ? _flag : throw Mismatch(EventArgKind.Bool);

    /// <summary>The object reference as a <typeparamref name="T"/>; throws when it holds something else.</summary>
    public T As<T>() where T : class
    {
        if (Kind == EventArgKind.Object && _reference is T value) return value;
        throw new InvalidOperationException(
            $"Event argument is {Describe()}, not {typeof(T).Name}");
    }

    private InvalidOperationException Mismatch(EventArgKind wanted) =>
        new($"Event argument is {Describe()}, not {wanted}");

    private string Describe() => Kind switch
    {
        EventArgKind.Object => _reference == null ? "an empty Object" : "an Object (" + _reference.GetType().Name + ")",
        EventArgKind.None => "empty",
        _ => "a " + Kind,
    };

    public bool Equals(EventArg other) =>
        Kind == other.Kind && Equals(_reference, other._reference) && _number.Equals(other._number) && _flag == other._flag;

    public override bool Equals(object? obj) => obj is EventArg other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, _reference, _number, _flag);
    public static bool operator ==(EventArg left, EventArg right) => left.Equals(right);
    public static bool operator !=(EventArg left, EventArg right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        EventArgKind.Object => "Object(" + (_reference?.ToString() ?? "null") + ")",
        EventArgKind.Text => "Text(" + (string)_reference! + ")",
        EventArgKind.Float => "Float(" + _number.ToString(CultureInfo.InvariantCulture) + ")",
        EventArgKind.Bool => _flag ? "Bool(true)" : "Bool(false)",
        _ => "None",
    };
}
