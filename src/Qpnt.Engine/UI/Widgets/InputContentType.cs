namespace Qpnt.Engine;

/// <summary>What an input field accepts, and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any text, shown as typed.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>Anything, shown as <see cref="InputField.AsteriskChar"/>; never copied to the clipboard.</summary>
    Password,
    /// <summary>Digits shown as asterisks.</summary>
    Pin,
}
