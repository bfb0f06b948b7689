using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.TestSupport;

/// <summary>A login and a lap record over a <see cref="WireClient"/>, as the game sends them.</summary>
internal static class WireCalls
{
    internal static long Login(WireClient client, string pid) =>
        JsonParser.Default.Parse<Login_Res>(client.Call<Wire.Login_Req>(new Login_Req { Pid = pid }).Text).UserBasic.Uid;

    /// <summary>Sends a run file (when given) and the lap record after it, as the game does, and reads the answer.</summary>
    internal static SetTrackRecord_Res Record(WireClient client, int track, int car, long micro, string? runFile, long? runMicro = null)
    {
        if (runFile != null)
            client.Send(Frames.Packet<Wire.SetTrackRun_Req>(new SetTrackRun_Req { TrackIndex = track, CarIndex = car, LapTime = runMicro ?? micro, RunFile = runFile }));
        var answer = client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = track, CarIndex = car, LapTime = micro });
        Assert.Equal((Wire.SetTrackRecord_Res.msgid_, 0), (answer.Id, answer.Error));
        return JsonParser.Default.Parse<SetTrackRecord_Res>(answer.Text);
    }
}
