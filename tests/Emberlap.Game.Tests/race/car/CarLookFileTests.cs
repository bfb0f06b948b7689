
namespace Emberlap.Game.Tests.Race.Car;

public class CarLookFileTests
{
    [Fact]
    public void A_car_file_reads_back_the_look_it_was_written_from()
    {
        var car = new DB.CarInfo { classLevel = DB.CarClass.S, resourceName = "CarS01" };
        var look = CarLook.For(car, 3);
        var read = CarLookFile.Parse(CarLookFile.Write(look), "Car/CarS01.json");
        Assert.Equal(look.Length, read.Length, 3);
        Assert.Equal(look.Wing, read.Wing);
        Assert.Equal(look.Body.R, read.Body.R, 2);
    }

    [Theory]
    [InlineData("{ \"body\": \"#ff0000\" ")]
    [InlineData("{ \"body\": \"red\", \"accent\": \"#ffffff\", \"length\": 2, \"width\": 1, \"bodyHeight\": 0.3, \"cabinHeight\": 0.3, \"cabinLength\": 0.4 }")]
    [InlineData("{ \"body\": \"#ff0000\", \"accent\": \"#ffffff\", \"length\": -2, \"width\": 1, \"bodyHeight\": 0.3, \"cabinHeight\": 0.3, \"cabinLength\": 0.4 }")]
    public void A_damaged_car_file_is_an_error_that_names_the_file(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => CarLookFile.Parse(json, "Car/CarX.json"));
        Assert.Contains("Car/CarX.json", e.Message);
    }
}
