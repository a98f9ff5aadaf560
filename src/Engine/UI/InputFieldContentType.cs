namespace Pesk.Engine.UI;

public enum InputFieldContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,

    /// <summary>Any characters, shown as asterisks.</summary>
    Password = 4,

    /// <summary>Digits, shown as asterisks.</summary>
    Pin = 5,
}
