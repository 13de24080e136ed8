using System.Globalization;

namespace Ludo.Rules;

/// <summary>
/// What a seat's name may be: at most <see cref="MaxLength"/> characters, each one a name can hold: no control,
/// formatting, surrogate (so nothing outside the basic plane, no emoji), private-use or unassigned character, and no
/// line or paragraph separator. The name fields of the game type only these, a stored name is cut back to them, and an
/// online room takes only names made of them.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 16;

    /// <summary>A character a name may ever hold.</summary>
    public static bool Typable(char c)
    {
        switch (char.GetUnicodeCategory(c))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return false;
        }
        return true;
    }

    /// <summary>A name a player may go by: 1 to <see cref="MaxLength"/> typable characters, not all of them spaces.</summary>
    public static bool IsAllowed(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxLength) return false;
        foreach (char c in name)
            if (!Typable(c)) return false;
        return true;
    }
}
