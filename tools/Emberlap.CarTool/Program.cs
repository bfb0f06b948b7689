using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Platform;
using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform.Services;

namespace Emberlap.CarTool;

/// <summary>
/// Writes one car file per catalogue car from its design (<see cref="CarDesigns"/>): the boxes of its body,
/// its size and its wheels:
/// `dotnet run --project tools/Emberlap.CarTool -- src/Emberlap.Game/assets/Car`.
/// A catalogue car without a design is an error: every car is drawn as designed, none left plain.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: CarTool OUTPUT_FOLDER");
            return 2;
        }
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        using var scene = new Scene(PlatformServices.InMemory(), new ResourceStore(assets));
        DB.Upload(scene.Resources);
        var missing = DB.kCarInfoList.Where(c => !CarDesigns.ByPrefab.ContainsKey(c.resourceName)).Select(c => c.resourceName).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine("CarTool: no design for " + string.Join(", ", missing));
            return 1;
        }
        Directory.CreateDirectory(args[0]);
        foreach (var car in DB.kCarInfoList)
            File.WriteAllText(Path.Combine(args[0], car.resourceName + ".json"), CarLookFile.Write(CarDesigns.ByPrefab[car.resourceName].Look()));
        Console.WriteLine($"{DB.kCarInfoList.Count} car files written to {args[0]}");
        return 0;
    }
}
