using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Emberlap.Game.Race.Course.Description;

/// <summary>
/// What names a course made from a description wherever it goes: its id, the hash of what it is (the
/// palette and the pieces, not its name or comments), so the same course drawn twice is one course; the
/// board number its records, ghosts and ranks are kept under, derived from the id beyond the catalogue's
/// numbers; and its settings key.
/// </summary>
public static class CourseId
{
    /// <summary>Board numbers of described courses start here, far beyond any catalogue index.</summary>
    public const int BOARD_BASE = 1_000_000;

    /// <summary>Characters of an id: 32 lowercase hexadecimal digits (128 bits of the hash).</summary>
    public const int LENGTH = 32;

    /// <summary>The settings key of a described course is this followed by its id.</summary>
    public const string KEY_PREFIX = "C";

    public static string Of(CourseDescription course)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Content(course)));
        return Convert.ToHexStringLower(hash, 0, LENGTH / 2);
    }

    /// <summary>What the id is made of: the description as written, without its comments and its name.</summary>
    public static string Content(CourseDescription course)
    {
        var copy = new CourseDescription { Name = "-", Palette = course.Palette, Pieces = course.Pieces };
        var text = copy.Write();
        return text[(text.IndexOf('\n') + 1)..];
    }

    /// <summary>The board number of an id: 1 000 000 and up, within a 32-bit number.</summary>
    public static int Board(string id)
    {
        if (!IsId(id)) throw new ArgumentException($"\"{id}\" is not a course id", nameof(id));
        uint head = BinaryPrimitives.ReadUInt32BigEndian(Convert.FromHexString(id.AsSpan(0, 8)));
        return BOARD_BASE + (int)(head % (uint)(int.MaxValue - BOARD_BASE));
    }

    public static string Key(string id) => KEY_PREFIX + id;

    /// <summary>A track number that can only be a described course's board.</summary>
    public static bool IsBoard(int track) => track >= BOARD_BASE;

    public static bool IsId(string? id)
    {
        if (id is not { Length: LENGTH }) return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }
        return true;
    }
}
