/// <summary>What one row of the delegate table registers.</summary>
public enum DelegateRegistrationKind
{
    /// <summary>A callback shape without result (an <see cref="Action"/> kind).</summary>
    Action,

    /// <summary>A callback shape with a result (a <see cref="Func{TResult}"/> kind).</summary>
    Function,

    /// <summary>A converter from a generic shape to a specific callback kind.</summary>
    Converter,
}
