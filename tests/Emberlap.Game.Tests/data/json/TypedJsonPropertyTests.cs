/*
 * Tests the typed JSON encoder and decoder with generated input from fixed seeds, so a failure can
 * be repeated. The first test builds random nested tables, encodes and decodes them, and walks
 * both trees with AssertSameValues. The second damages a valid document in random ways and checks
 * that decoding reports failure through its flag, without throwing, hanging or affecting later
 * decodes.
 */
using System.Text;
using Emberlap.Game.Data.Json;
using Emberlap.Game.Data.Tables;

namespace Emberlap.Game.Tests.Data.Json;

public class TypedJsonPropertyTests
{
    /// <summary>
    /// Relies on implicit conversions to DataValue. Random 64-bit patterns can form NaN or
    /// infinity, for which JSON has no number, so those become 0.0.
    /// </summary>
    private static DataValue RandomScalar(Random rng) => rng.Next(7) switch
    {
        0 => DataValue.Null,
        1 => rng.Next(2) == 0,
        2 => rng.Next(int.MinValue, int.MaxValue),
        3 => rng.NextInt64(),
        4 => (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-20, 20))),
        5 => BitConverter.Int64BitsToDouble(rng.NextInt64()) is var d && double.IsFinite(d) ? d : 0.0,
        _ => RandomText(rng),
    };

    private static string RandomText(Random rng)
    {
        var sb = new StringBuilder();
        int n = rng.Next(0, 12);
        for (int i = 0; i < n; i++)
        {
            char c = (char)(rng.Next(3) == 0 ? rng.Next(0, 0xFFFF) : rng.Next(32, 127));
            // A lone surrogate isn't valid Unicode text and is dropped, so the result can be
            // shorter than n.
            if (!char.IsSurrogate(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Nesting stops at depth 3, which bounds the recursion shared with RandomList. Repeated random
    /// keys overwrite each other, so the table may hold fewer than n entries.
    /// </summary>
    private static esHashtable RandomTable(Random rng, int depth)
    {
        var t = new esHashtable();
        int n = rng.Next(0, 8);
        for (int i = 0; i < n; i++)
        {
            var key = RandomText(rng);
            t[key] = depth < 3 && rng.Next(5) == 0 ? (rng.Next(2) == 0 ? RandomTable(rng, depth + 1) : RandomList(rng, depth + 1)) : RandomScalar(rng);
        }
        return t;
    }

    private static DataValue RandomList(Random rng, int depth)
    {
        var l = new List<DataValue>();
        int n = rng.Next(0, 6);
        for (int i = 0; i < n; i++) l.Add(depth < 3 && rng.Next(6) == 0 ? RandomTable(rng, depth + 1) : RandomScalar(rng));
        return l;
    }

    /// <summary>Numbers come back as doubles (no suffix is written), everything else as it was.</summary>
    private static void AssertSameValues(DataValue expected, DataValue actual)
    {
        if (expected.IsNumber)
        {
            Assert.Equal(DataKind.Double, actual.Kind);
            // Both sides are compared as doubles, so a long beyond 53 bits of precision is rounded
            // in the expectation too.
            Assert.Equal(expected.ToDouble(), actual.AsDouble);
        }
        else if (expected.AsTable is { } et)
        {
            var at = actual.AsTable!;
            Assert.Equal(et.Count, at.Count);
            foreach (var (k, v) in et) AssertSameValues(v, at[k]);
        }
        else if (expected.AsList is { } el)
        {
            var al = actual.AsList!;
            Assert.Equal(el.Count, al.Count);
            for (int i = 0; i < el.Count; i++) AssertSameValues(el[i], al[i]);
        }
        else Assert.Equal(expected, actual);
    }

    [Fact]
    public void Encoded_random_tables_decode_to_the_same_values()
    {
        var rng = new Random(20261222);
        for (int round = 0; round < 2000; round++)
        {
            var table = RandomTable(rng, 0);
            var text = JSON2.JsonEncode(table);
            var back = JSON2.JsonDecode(text, out bool ok);
            Assert.True(ok, text);
            AssertSameValues(table, back);
        }
    }

    private const string Seed = """
        {"header": {"id": {"content": 0, "price": 1, "reward": 2, "flag": 3, "rate": 4},
                    "type": {"0": "string", "1": "int", "2": "list", "3": "bool", "4": "m-float"}, "ver": 1},
         "cell": {"TRACK.1": ["Ember \u00e9 Run", 10=i=, [1, "", 2.5], true, 0.5],
                  "CAR.1": ["Pebble", 1500, ["a", "b"], "FALSE", 2=f=],
                  "X": null}}
        """;

    /// <summary>
    /// Punctuation, digits and the letters of true, false and null keep many edits close to valid
    /// JSON, so damage reaches deeper than the first character.
    /// </summary>
    private const string Alphabet = "{}[]:,\"\\=-+.eE0123456789 truefalsnlibdu\uFEFFx\n";

    private static string Mutate(Random rng, string doc)
    {
        var sb = new StringBuilder(doc);
        int edits = rng.Next(1, 6);
        // Truncation or removal can empty the text, and the length check then ends the loop before
        // an index into nothing.
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(6))
            {
                case 0: sb[at] = Alphabet[rng.Next(Alphabet.Length)]; break;
                case 1: sb.Insert(at, Alphabet[rng.Next(Alphabet.Length)]); break;
                // The length is clipped to what remains: at position 7 of 10 characters, a draw of
                // 19 removes 3.
                case 2: sb.Remove(at, Math.Min(rng.Next(1, 20), sb.Length - at)); break;
                case 3: sb.Length = at; break;
                case 4:
                    int len = Math.Min(rng.Next(1, 40), sb.Length - at);
                    sb.Insert(rng.Next(sb.Length), sb.ToString(at, len));
                    break;
                default: sb[at] = (char)rng.Next(0, 0xFFFF); break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public async Task Mutated_documents_never_throw_and_report_failure_through_the_flag()
    {
        // The loop runs on a pool thread because a synchronous hang on the test's own thread would
        // never reach the time limit below.
        var work = Task.Run(() =>
        {
            var rng = new Random(4242);
            int failures = 0;
            var reference = JSON2.JsonEncode(JSON2.JsonDecode(Seed));
            for (int i = 0; i < 100_000; i++)
            {
                // A failed decode must leave nothing behind that changes the next one.
                if (i % 1000 == 0) Assert.Equal(reference, JSON2.JsonEncode(JSON2.JsonDecode(Seed)));
                var doc = Mutate(rng, Seed);
                var value = JSON2.JsonDecode(doc, out bool ok);
                if (!ok)
                {
                    failures++;
                    // A document can also be a valid null, so the flag, not the value, is what
                    // tells failure apart.
                    Assert.True(value.IsNull);
                }
            }
            return failures;
        });
        int failed = await work.WaitAsync(TimeSpan.FromSeconds(60)); // a hang fails with a time-out
        Assert.InRange(failed, 1, 99_999); // both outcomes occur, so the fuzzing is meaningful
    }
}
