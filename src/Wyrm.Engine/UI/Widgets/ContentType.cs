namespace Wyrm.Engine.UI.Widgets;

/// <summary>What a text field accepts, and how it shows it.</summary>
public enum ContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,

    /// <summary>Letters (any script) and digits.</summary>
    Alphanumeric = 3,

    /// <summary>Letters, digits, spaces, hyphens, apostrophes and underscores (player names).</summary>
    Name = 4,
    EmailAddress = 5,

    /// <summary>Anything, shown as asterisks.</summary>
    Password = 6,

    /// <summary>Digits, shown as asterisks.</summary>
    Pin = 7,
}
