/*
 * Pins the JSON form of a recorded ghost: what ReplaySave writes, what it reads back and what it
 * rejects. The tests feed literal text or small position lists to ToJson, FromJson and Sampled and
 * share no state. Reading tolerates unknown members, a missing list and an unusable lap time, but
 * a document or list of the wrong shape must end in a FormatException.
 */
using System.Numerics;
using Emberlap.Protocol.Online;

namespace Emberlap.Protocol.Tests.Online;

public class ReplaySaveTests
{
    [Fact]
    public void Ghost_data_is_one_member_with_x_y_z_objects_in_order()
    {
        var save = new ReplaySave([new Vector3(1, 2.5f, -3), new Vector3(0.1f, 0, 1e6f)]);
        Assert.Equal("{\"recordPositionList\":[{\"x\":1,\"y\":2.5,\"z\":-3},{\"x\":0.1,\"y\":0,\"z\":1000000}]}", save.ToJson());
        Assert.Equal(save.recordPositionList, ReplaySave.FromJson(save.ToJson()).recordPositionList);
    }

    [Fact]
    public void Reader_takes_the_list_and_ignores_other_members()
    {
        var save = ReplaySave.FromJson("{ \"timestamp\": 5, \"recordPositionList\": [ { \"z\": 3, \"x\": 1, \"y\": 2, \"w\": 9 } ] }");
        Assert.Equal([new Vector3(1, 2, 3)], save.recordPositionList);
        Assert.Empty(ReplaySave.FromJson("{}").recordPositionList);
    }

    [Theory]
    [InlineData("20.606", 20.606f)]
    [InlineData("\"20.6\"", null)]
    [InlineData("-1", null)]
    [InlineData("0", null)]
    [InlineData("1e39", null)]
    public void A_lap_time_after_the_list_is_read_when_it_is_a_lap_and_else_ignored(string lap, float? read)
    {
        // A quoted number, zero, a negative and 1e39 (past float's maximum of about 3.4e38) all
        // read as null, yet the one position must survive.
        var save = ReplaySave.FromJson("{\"recordPositionList\": [{\"x\": 1, \"y\": 2, \"z\": 3}], \"lapTime\": " + lap + "}");
        Assert.Equal((1, read), (save.recordPositionList.Count, save.lapTime));
        if (read != null) Assert.EndsWith("}],\"lapTime\":20.606}", save.ToJson());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"recordPositionList\": 5}")]
    [InlineData("{\"recordPositionList\": [1]}")]
    [InlineData("{\"recordPositionList\": [{\"x\": \"1\"}]}")]
    public void Text_that_is_not_ghost_data_is_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => ReplaySave.FromJson(json));

    [Theory]
    [InlineData(40, new[] { 0, 20, 39 })]
    [InlineData(41, new[] { 0, 20, 40 })]
    [InlineData(45, new[] { 0, 20, 40, 44 })]
    [InlineData(1, new[] { 0 })]
    [InlineData(0, new int[0])]
    public void Sampling_keeps_every_twentieth_position_and_the_last(int count, int[] kept)
    {
        var positions = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToList();
        // X carries the index. Of 45 positions, 0, 20 and 40 fall on the step and 44 is added as
        // the last; of 41, the last is already index 40 and must not appear twice.
        Assert.Equal(kept, ReplaySave.Sampled(positions, 20).recordPositionList.Select(p => (int)p.X));
    }
}
