using Emberlap.Game.Data.IO;
using Emberlap.Game.Data.Json;

namespace Emberlap.DocCipher;

/// <summary>
/// Makes the enciphered document files from the plain ones:
/// <c>doccipher [--key KEY] [--check] DOCS_FOLDER</c> reads every DOCS_FOLDER/decrypt/NAME.txt, checks that it
/// decodes as a document, and writes DOCS_FOLDER/NAME.bytes. With --check it only verifies that every
/// .bytes file deciphers to its plain file. The key comes from --key or the environment variable
/// EMBERLAP_DATACIPHERKEY (the same setting the game reads); it is never printed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? key = Environment.GetEnvironmentVariable("EMBERLAP_DATACIPHERKEY");
        string? folder = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case "--check": check = true; break;
                default:
                    if (args[i].StartsWith('-') || folder != null) return Usage("unknown argument " + args[i]);
                    folder = args[i];
                    break;
            }
        }
        if (folder == null) return Usage("no documents folder given");
        if (key is not { Length: 32 }) return Usage("the key must be 32 characters (--key or EMBERLAP_DATACIPHERKEY)");
        var plainDir = Path.Combine(folder, "decrypt");
        if (!Directory.Exists(plainDir)) return Usage("no folder " + plainDir);

        int errors = 0;
        foreach (var plainFile in Directory.GetFiles(plainDir, "*.txt").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(plainFile);
            var cipherFile = Path.Combine(folder, name + ".bytes");
            var text = File.ReadAllText(plainFile);
            if (check)
            {
                var back = File.Exists(cipherFile) ? esCrypto.decrypt(File.ReadAllBytes(cipherFile), key) : null;
                bool same = back == text;
                Console.WriteLine($"{name}.bytes {(same ? "matches" : "DIFFERS from")} decrypt/{name}.txt");
                if (!same) errors++;
                continue;
            }
            var value = JSON2.JsonDecode(text, out bool ok);
            if (!ok || value.AsTable == null)
            {
                Console.Error.WriteLine($"{plainFile}: does not decode as a document");
                errors++;
                continue;
            }
            var bytes = esCrypto.encrypt(text, key)!;
            File.WriteAllBytes(cipherFile, bytes);
            Console.WriteLine($"decrypt/{name}.txt -> {name}.bytes ({bytes.Length} bytes)");
        }
        return errors == 0 ? 0 : 1;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("doccipher: " + problem + ". Usage: doccipher [--key KEY] [--check] DOCS_FOLDER");
        return 2;
    }
}
