namespace Zorvan.Engine.UI;

/// <summary>What a text field accepts from the keyboard and from pasting.</summary>
public enum ContentType
{
    Standard,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,
}
