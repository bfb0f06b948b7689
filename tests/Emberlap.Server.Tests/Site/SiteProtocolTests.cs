using Emberlap.Server.Tests.Verification;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;
using static Emberlap.TestSupport.WireCalls;

namespace Emberlap.Server.Tests.Site;

/// <summary>What the game sends over its protocol reaches the boards: the name a player goes by, a new
/// record's run file (its splits and its ghost to download) and, with a verifier, the verified mark.</summary>
public class SiteProtocolTests
{
    private static string RunFile(int track, int car, double lap, string extra = "") =>
        SiteWorld.RunFile(track, car, lap, [lap / 3, lap * 2 / 3, lap]).Insert(1, extra);

    private static void Name(WireClient client, string name) =>
        client.Send(Frames.Packet<Wire.SetNickname_Req>(new SetNickname_Req { Nickname = name }));

    [Fact]
    public async Task A_name_and_a_run_file_sent_by_the_game_show_on_the_boards()
    {
        using var server = new ServerFixture();
        await using var site = new SiteWorld(store: server.RecordStore);
        using var kim = server.Connect();
        // A name before the login belongs to no one and is dropped.
        Name(kim, "early");
        long uid = Login(kim, "device-kim");
        Name(kim, "  <b>Kim</b> ");
        string file = RunFile(4, 7, 25.5);
        var record = Record(kim, 4, 7, 25_500_000, file);
        // Names not fit to show leave the one kept.
        Name(kim, "two\nlines");
        Name(kim, new string('k', 40));
        Record(kim, 5, 7, 30_000_000, null);

        var (_, page, _) = await site.GetAsync("/record/" + record.RecordId);
        Assert.Contains("&lt;b&gt;Kim&lt;/b&gt;", page);
        Assert.Contains("not verified", page);
        Assert.Contains("8.500", page);
        Assert.Equal(file, (await site.GetAsync("/record/" + record.RecordId + "/ghost")).Body);
        Assert.Contains("<h1>&lt;b&gt;Kim&lt;/b&gt;</h1>", (await site.GetAsync("/player/" + uid)).Body);
        Assert.DoesNotContain("device-kim", (await site.GetAsync("/player/" + uid)).Body);

        // A run file that is not of the lap it came with is not kept: the record stands without it.
        using var lee = server.Connect();
        Login(lee, "device-lee");
        var other = Record(lee, 4, 7, 24_000_000, RunFile(3, 7, 24));
        Assert.True(other.NewRecord);
        var (_, without, _) = await site.GetAsync("/record/" + other.RecordId);
        Assert.Contains("No ghost file is kept for this record.", without);
        Assert.Contains("This record has no splits.", without);
    }

    [Fact]
    public async Task A_record_the_verifier_let_in_is_marked_verified()
    {
        using var server = new ServerFixture(verifier: new ScriptedVerifier(), settings: LapVerificationTests.Waiting(1));
        await using var site = new SiteWorld(store: server.RecordStore);
        using var kim = server.Connect();
        Login(kim, "device-kim");
        var record = Record(kim, 2, 1, 22_000_000, RunFile(2, 1, 22, "\"note\":\"good\","));
        Assert.True(record.NewRecord);
        var (_, page, _) = await site.GetAsync("/record/" + record.RecordId);
        Assert.Contains("class=\"status ok\"", page);
        Assert.Contains("title=\"verified\"", (await site.GetAsync("/track/2")).Body);
    }
}
