using System.Globalization;
using System.Text;
using Shirokage.Backend.Contracts;
using Shirokage.Backend.Services;

namespace Shirokage.Backend.Accounts;

/// <summary>
/// Every rule of display names, in one place. A name is normalised to NFC first and checked in that
/// form, which is the form kept: so "é" typed as "e" and an accent is the same name as the precomposed
/// letter. It holds letters of any script, digits, spaces, '_', '-' and '.'; combining marks after a
/// letter (scripts such as Devanagari are written with them); U+200C and U+200D between letters (Persian
/// and Indic spelling needs them). It holds no character that shows as nothing (fillers, variation
/// selectors and the other default-ignorable characters), so every board row shows a name.
/// </summary>
internal static class DisplayNameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>Answers the name as it is kept, or refuses it with the rule it breaks.</summary>
    public static string Normalise(string displayName)
    {
        string name;
        try
        {
            name = UnicodeNormalization.ToNfc(displayName);
        }
        catch (ArgumentException)
        {
            throw Refused("A display name must be valid text (it holds a broken surrogate pair).");
        }
        var runes = name.EnumerateRunes().ToArray();
        var previousSpace = false;
        var visible = false;
        for (var i = 0; i < runes.Length; i++)
        {
            var rune = runes[i];
            var space = rune.Value == ' ';
            if (rune.Value is ZeroWidthNonJoiner or ZeroWidthJoiner)
            {
                if (!(AfterLetter(runes, i) && i + 1 < runes.Length && Rune.IsLetter(runes[i + 1]) && !IsDefaultIgnorable(runes[i + 1].Value)))
                {
                    throw Refused("A display name has U+200C and U+200D only between two letters.");
                }
                continue;
            }
            if (IsDefaultIgnorable(rune.Value))
            {
                throw Refused($"A display name holds no character that shows as nothing; U+{rune.Value:X4} is one.");
            }
            if (IsMark(rune))
            {
                if (!AfterLetter(runes, i))
                {
                    throw Refused($"A display name has combining marks only after a letter; U+{rune.Value:X4} follows none.");
                }
                continue;
            }
            if (!(Rune.IsLetterOrDigit(rune) || space || rune.Value is '_' or '-' or '.'))
            {
                throw Refused($"A display name may hold letters, digits, spaces, '_', '-' and '.'; '{rune}' is not allowed.");
            }
            if (space && previousSpace)
            {
                throw Refused("A display name has no two spaces in a row.");
            }
            visible |= !space;
            previousSpace = space;
        }
        if (runes.Length is < MinLength or > MaxLength)
        {
            throw Refused($"A display name has {MinLength} to {MaxLength} characters; this one has {runes.Length}.");
        }
        if (name.StartsWith(' ') || name.EndsWith(' '))
        {
            throw Refused("A display name does not begin or end with a space.");
        }
        if (!visible)
        {
            throw Refused("A display name needs at least one visible character.");
        }
        return name;
    }

    /// <summary>Whether the runes before <paramref name="at"/> end in a letter, perhaps followed by marks.</summary>
    private static bool AfterLetter(Rune[] runes, int at)
    {
        for (var i = at - 1; i >= 0; i--)
        {
            if (IsMark(runes[i]) && !IsDefaultIgnorable(runes[i].Value))
            {
                continue;
            }
            return Rune.IsLetter(runes[i]) && !IsDefaultIgnorable(runes[i].Value);
        }
        return false;
    }

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    /// <summary>
    /// Unicode's Default_Ignorable_Code_Point: characters that render as nothing. Some are letters or
    /// marks by category (the Hangul fillers, the variation selectors), so the category alone lets them by.
    /// </summary>
    private static bool IsDefaultIgnorable(int c) =>
        c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFEFF or 0xFFA0
        || c is >= 0x180B and <= 0x180F
        || c is >= 0x200B and <= 0x200F
        || c is >= 0x202A and <= 0x202E
        || c is >= 0x2060 and <= 0x206F
        || c is >= 0xFE00 and <= 0xFE0F
        || c is >= 0xFFF0 and <= 0xFFF8
        || c is >= 0x1BCA0 and <= 0x1BCA3
        || c is >= 0x1D173 and <= 0x1D17A
        || c is >= 0xE0000 and <= 0xE0FFF;

    private static BackendException Refused(string message) => new(BackendErrorCode.InvalidDisplayName, message);
}
