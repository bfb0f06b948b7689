using Emberlap.CarTool;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;
using Emberlap.Game.Tests.Race.Course;

namespace Emberlap.Game.Tests.Race.Car;

public class CarToolTests
{
    /// <summary>The car files are made by the car tool from the designs, and kept in step with them: every catalogue car has one.</summary>
    [Fact]
    public void Every_catalogue_car_has_a_design_and_its_shipped_file_is_what_the_tool_writes()
    {
        using var scene = new GameTestScene(CourseFixture.AssetRoot);
        DB.Upload(scene.Scene.Resources);
        foreach (var car in DB.kCarInfoList)
        {
            Assert.True(CarDesigns.ByPrefab.TryGetValue(car.resourceName, out var design), $"{car.name} ({car.resourceName}) has no design");
            var shipped = File.ReadAllText(Path.Combine(CourseFixture.AssetRoot, "Car", car.resourceName + ".json"));
            Assert.True(CarLookFile.Write(design!.Look()) == shipped, $"{car.resourceName}.json differs from what the car tool writes from its design");
        }
    }
}
