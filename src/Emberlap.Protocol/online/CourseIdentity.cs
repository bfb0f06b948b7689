using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Emberlap.Protocol.Online;

/// <summary>
/// How a course made from a description is named between the game, the cloud store and the game server:
/// a course is shared as its description written out whole (a "course NAME" line, then what the course is),
/// its id is the hash of what follows that first line (so the same course under another name is one course),
/// and its board number, under which its records, ghosts and ranks are kept, follows from the id beyond the
/// catalogue's numbers. Anyone can check an id against a shared text without reading the pieces.
/// </summary>
public static class CourseIdentity
{
    /// <summary>Board numbers of described courses start here, far beyond any catalogue index.</summary>
    public const int BOARD_BASE = 1_000_000;

    /// <summary>Characters of an id: 32 lowercase hexadecimal digits (128 bits of the hash).</summary>
    public const int LENGTH = 32;

    /// <summary>The id of a course shared as <paramref name="text"/>: the hash of all after its first line.</summary>
    public static string OfText(string text)
    {
        int eol = text.IndexOf('\n');
        var content = eol < 0 ? "" : text[(eol + 1)..];
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(content));
        return Convert.ToHexStringLower(hash, 0, LENGTH / 2);
    }

    /// <summary>The board number of an id: 1 000 000 and up, within a 32-bit number.</summary>
    public static int Board(string id)
    {
        if (!IsId(id)) throw new ArgumentException($"\"{id}\" is not a course id", nameof(id));
        uint head = BinaryPrimitives.ReadUInt32BigEndian(Convert.FromHexString(id.AsSpan(0, 8)));
        return BOARD_BASE + (int)(head % (uint)(int.MaxValue - BOARD_BASE));
    }

    /// <summary>A track number that can only be a described course's board.</summary>
    public static bool IsBoard(int track) => track >= BOARD_BASE;

    public static bool IsId(string? id)
    {
        if (id is not { Length: LENGTH }) return false;
        foreach (char c in id)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        }
        return true;
    }
}
