/*
 * Checks the text form of a car's look in both directions: a written look must parse back to the
 * same shape, and damaged text must raise an InvalidDataException that names the file. Both tests
 * hand the text straight to CarLookFile.Parse, so the path passed along is only a label for
 * messages and no file is read.
 */
using System.Numerics;
using Emberlap.Game.Race.Car;
using Emberlap.Game.Race.Catalogue;

namespace Emberlap.Game.Tests.Race.Car;

public class CarLookFileTests
{
    [Fact]
    public void A_car_file_reads_back_the_look_it_was_written_from()
    {
        var look = CarLook.Plain(DB.CarClass.S) with { WheelSize = 0.62f };
        var read = CarLookFile.Parse(CarLookFile.Write(look), "Car/CarS01.json");
        Assert.Equal((look.Length, look.Width, look.WheelSize), (read.Length, read.Width, read.WheelSize));
        Assert.Equal(look.Parts.Count, read.Parts.Count);
        for (int i = 0; i < look.Parts.Count; i++)
        {
            var (a, b) = (look.Parts[i], read.Parts[i]);
            // The lengths of the differences are compared with a small tolerance, because numbers
            // may be rounded on their way through text.
            Assert.True(Vector3.Distance(a.Centre, b.Centre) < 1e-3f && Vector3.Distance(a.Size, b.Size) < 1e-3f, $"part {i} moved");
            Assert.True(Vector3.Distance(new(a.InsetX, a.InsetFront, a.InsetBack), new(b.InsetX, b.InsetFront, b.InsetBack)) < 1e-3f, $"part {i} changed its slopes");
            // A colour such as #ff0000 has 256 steps a channel, so a value can shift by about
            // 0.002 and two decimals are compared.
            Assert.Equal(a.Colour.R, b.Colour.R, 2);
        }
    }

    /// <summary>
    /// A valid opening up to the parts list, so in the cases that use it the fault lies in the part
    /// alone.
    /// </summary>
    private const string Head = "{ \"length\": 2, \"width\": 1, \"wheelSize\": 0.5, \"parts\": [";

    /// <summary>
    /// In order: text cut short, no parts, a colour by name, a negative size, a centre far out of
    /// range, a negative length.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 2 ")]
    [InlineData("{ \"length\": 2, \"width\": 1, \"wheelSize\": 0.5, \"parts\": [] }")]
    [InlineData(Head + "{\"colour\": \"red\", \"centre\": [0, 0, 0], \"size\": [1, 1, 1]}] }")]
    [InlineData(Head + "{\"colour\": \"#ff0000\", \"centre\": [0, 0, 0], \"size\": [1, -1, 1]}] }")]
    [InlineData(Head + "{\"colour\": \"#ff0000\", \"centre\": [0, 1e9, 0], \"size\": [1, 1, 1]}] }")]
    [InlineData("{ \"length\": -2, \"width\": 1, \"wheelSize\": 0.5, \"parts\": [{\"colour\": \"#ff0000\", \"centre\": [0, 0, 0], \"size\": [1, 1, 1]}] }")]
    public void A_damaged_car_file_is_an_error_that_names_the_file(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => CarLookFile.Parse(json, "Car/CarX.json"));
        Assert.Contains("Car/CarX.json", e.Message);
    }
}
