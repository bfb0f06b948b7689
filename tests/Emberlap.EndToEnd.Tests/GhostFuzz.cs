/*
 * Makes strings that a reader of ghost records has to refuse. Malformed puts one record with too
 * many positions first, then goes round ten kinds of damage in One, some done to a good record and
 * some written out as fixed shapes. All draws come from one seeded Random, so a failing case can
 * be made again from its count and seed, but adding or moving a draw changes the cases after it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Emberlap.Protocol.Online;

namespace Emberlap.EndToEnd.Tests;

/// <summary>Ghost records that are wrong by construction, of every kind a download could bring.</summary>
internal static class GhostFuzz
{
    /// <summary>
    /// The kind follows the list's length, which is already 1 after the oversized record: a count
    /// of 12 gives that record, kinds 1 to 9, then 0 and 1. A count of 0 still returns the one
    /// record.
    /// </summary>
    public static List<string> Malformed(int count, int seed)
    {
        var random = new Random(seed);
        var list = new List<string> { Oversized() };
        while (list.Count < count) list.Add(One(random, list.Count % 10));
        return list;
    }

    private static string Good(Random random, int positions) =>
        new ReplaySave(Enumerable.Range(0, positions).Select(_ => new Vector3(random.Next(-500, 500), random.Next(-50, 50), random.Next(-500, 500)))).ToJson();

    private static string One(Random random, int kind)
    {
        // At least one position, so Replace has a number to pick and the last kind a character to
        // swap.
        string good = Good(random, random.Next(1, 8));
        switch (kind)
        {
            case 0:
                // Any strict prefix of an object is not JSON.
                return good[..random.Next(0, good.Length - 1)];
            case 1:
                {
                    // The exponent runs from 5.0001 to just under 39.0001, so sizes start a little
                    // above 100,000 and the largest do not fit a float.
                    double magnitude = Math.Pow(10, 5.0001 + random.NextDouble() * 34);
                    string value = (random.Next(2) == 0 ? -magnitude : magnitude).ToString("R", CultureInfo.InvariantCulture);
                    return Replace(good, random, value);
                }
            case 2:
                // Some of these are valid JSON of the wrong type, others such as NaN are not JSON
                // at all, and 1e400 is a number beyond a double.
                return Replace(good, random, Pick(random, "\"1\"", "true", "null", "[]", "{}", "NaN", "Infinity", "-Infinity", "1e400", "\"x\""));
            case 3:
                return Pick(random, "5", "\"text\"", "[1,2,3]", "true", "null", "[]", "[{\"recordPositionList\":[]}]");
            case 4:
                return "{\"recordPositionList\":" + Pick(random, "5", "\"x\"", "{}", "true", "{\"x\":1}") + "}";
            case 5:
                return "{\"recordPositionList\":[" + Pick(random, "1", "[]", "\"a\"", "null", "[1,2,3]", "true") + "]}";
            case 6:
                return Pick(random, "{}", "{\"recordPositionList\":[]}", "{\"recordPositionList\":null}", "{\"other\":[{\"x\":1,\"y\":2,\"z\":3}]}", "");
            case 7:
                {
                    // The brackets balance, so the text is well formed: only the nesting, 70 to
                    // 399 deep, and the missing positions are wrong.
                    int depth = random.Next(70, 400);
                    return "{\"recordPositionList\":" + new string('[', depth) + new string(']', depth) + "}";
                }
            case 8:
                {
                    // No JSON text starts with @, so the record is wrong whatever characters
                    // follow.
                    var bytes = new StringBuilder("@");
                    int n = random.Next(0, 60);
                    for (int i = 0; i < n; i++) bytes.Append((char)random.Next(1, 0x2FF));
                    return bytes.ToString();
                }
            default:
                // A character of the structure swapped for a stray one.
                {
                    var chars = good.ToCharArray();
                    var structural = Enumerable.Range(0, chars.Length).Where(i => chars[i] is '{' or '}' or '[' or ']' or ':').ToList();
                    int at = structural[random.Next(structural.Count)];
                    chars[at] = Pick(random, "#", "'", ";", "=")[0];
                    return new string(chars);
                }
        }
    }

    /// <summary>One record of more positions than a ghost may carry.</summary>
    private static string Oversized() =>
        new ReplaySave(Enumerable.Range(0, GhostRecordCheck.MAX_POSITIONS + 1).Select(i => new Vector3(0, 0, i % 1000))).ToJson();

    private static string Replace(string good, Random random, string value)
    {
        // Swaps one coordinate's number for the value.
        var numbers = new List<(int Start, int End)>();
        for (int i = 0; i < good.Length; i++)
        {
            // Skips the colon before the position array. In {"x":-7,"y":2} the first span is 5 to
            // 7, so the value true gives {"x":true,"y":2}. This needs JSON without spaces, as a
            // space before the bracket would pass the array off as a number.
            if (good[i] != ':' || good[i + 1] == '[') continue;
            int end = good.IndexOfAny([',', '}'], i);
            numbers.Add((i + 1, end));
        }
        var (start, stop) = numbers[random.Next(numbers.Count)];
        return good[..start] + value + good[stop..];
    }

    private static string Pick(Random random, params string[] choices) => choices[random.Next(choices.Length)];
}
