using System.Text.Json;
using System.Text.RegularExpressions;

namespace Emberlap.Desktop.Tests.Release;

/// <summary>
/// Compares THIRD-PARTY-NOTICES.txt with what a program is built with, as its .deps.json lists it:
/// every package must appear on a "Package:" line with its version, and every file a package puts
/// into the build (assemblies and native libraries, for any runtime) must be named in the notices.
/// A self-contained build's runtime pack is matched by its framework name alone, since its patch
/// version follows the SDK that builds it.
/// </summary>
internal static partial class NoticesCheck
{
    /// <summary>What the notices leave out, one line each; empty when they cover the program.</summary>
    public static List<string> Missing(string notices, string depsJson, string program)
    {
        var listed = ListedPackages(notices);
        var problems = new List<string>();
        using var deps = JsonDocument.Parse(depsJson);
        var root = deps.RootElement;

        foreach (var library in root.GetProperty("libraries").EnumerateObject())
        {
            var (name, version) = SplitKey(library.Name);
            string type = library.Value.GetProperty("type").GetString() ?? "";
            if (type == "runtimepack")
            {
                var framework = RuntimePackFramework(name);
                if (!listed.ContainsKey(framework)) problems.Add($"{program}: the runtime {framework} is not listed");
            }
            else if (type == "package")
            {
                if (!listed.TryGetValue(name, out var listedVersion)) problems.Add($"{program}: package {name} {version} is not listed");
                else if (listedVersion != version) problems.Add($"{program}: package {name} is listed as {listedVersion ?? "no version"} but the build has {version}");
            }
        }

        foreach (var target in root.GetProperty("targets").EnumerateObject())
        {
            foreach (var library in target.Value.EnumerateObject())
            {
                var (name, _) = SplitKey(library.Name);
                if (!IsPackage(root, library.Name)) continue;
                foreach (var file in ShippedFiles(library.Value))
                {
                    if (!Regex.IsMatch(notices, @"(?<![\w.-])" + Regex.Escape(file) + @"(?![\w-]|\.\w)", RegexOptions.IgnoreCase))
                        problems.Add($"{program}: {file} of package {name} is not named in the notices");
                }
            }
        }
        return problems.Distinct().ToList();
    }

    /// <summary>The names on "Package:" lines with the version each is listed at (null when none is given).</summary>
    public static Dictionary<string, string?> ListedPackages(string notices)
    {
        var result = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (Match line in PackageLine().Matches(notices))
        {
            foreach (var item in line.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = item.Split(' ', 2, StringSplitOptions.TrimEntries);
                result[parts[0]] = parts.Length > 1 ? parts[1] : null;
            }
        }
        return result;
    }

    private static bool IsPackage(JsonElement root, string key) =>
        root.GetProperty("libraries").TryGetProperty(key, out var library) && library.GetProperty("type").GetString() == "package";

    /// <summary>runtimepack.Microsoft.NETCore.App.Runtime.linux-x64 ships the framework Microsoft.NETCore.App.</summary>
    private static string RuntimePackFramework(string name)
    {
        var bare = name.StartsWith("runtimepack.", StringComparison.Ordinal) ? name["runtimepack.".Length..] : name;
        int runtime = bare.IndexOf(".Runtime.", StringComparison.Ordinal);
        return runtime > 0 ? bare[..runtime] : bare;
    }

    private static (string Name, string Version) SplitKey(string key)
    {
        int slash = key.IndexOf('/');
        return slash < 0 ? (key, "") : (key[..slash], key[(slash + 1)..]);
    }

    /// <summary>File names of the assemblies and native libraries a package entry brings, for every runtime.</summary>
    private static IEnumerable<string> ShippedFiles(JsonElement library)
    {
        foreach (var section in new[] { "runtime", "native" })
        {
            if (!library.TryGetProperty(section, out var files)) continue;
            foreach (var file in files.EnumerateObject()) yield return Path.GetFileName(file.Name);
        }
        if (library.TryGetProperty("runtimeTargets", out var targets))
        {
            foreach (var file in targets.EnumerateObject())
            {
                var assetType = file.Value.TryGetProperty("assetType", out var t) ? t.GetString() : null;
                if (assetType is "runtime" or "native") yield return Path.GetFileName(file.Name);
            }
        }
    }

    [GeneratedRegex(@"^Package:\s*(.+?)\s*$", RegexOptions.Multiline)]
    private static partial Regex PackageLine();
}
