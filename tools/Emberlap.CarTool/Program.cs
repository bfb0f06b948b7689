using Emberlap.Platform.Resources;
using Emberlap.Platform.Scenes;
using Emberlap.Platform;
using Emberlap.Platform.Services;

namespace Emberlap.CarTool;

/// <summary>
/// Writes one car file per catalogue car, its class's colours and proportions with a shade of its own:
/// `dotnet run --project tools/Emberlap.CarTool -- src/Emberlap.Game/assets/Car`.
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
        Directory.CreateDirectory(args[0]);
        for (int i = 0; i < DB.kCarInfoList.Count; i++)
        {
            var car = DB.kCarInfoList[i];
            File.WriteAllText(Path.Combine(args[0], car.resourceName + ".json"), CarLookFile.Write(CarLook.For(car, i)));
        }
        Console.WriteLine($"{DB.kCarInfoList.Count} car files written to {args[0]}");
        return 0;
    }
}
