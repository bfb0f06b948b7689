using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.TestSupport;

/// <summary>A login and a lap record over a <see cref="WireClient"/>, as the game sends them.</summary>
internal static class WireCalls
{
    internal static long Login(WireClient client, string pid) =>
        JsonParser.Default.Parse<Login_Res>(client.Call<Wire.Login_Req>(new Login_Req { Pid = pid }).Text).UserBasic.Uid;

    /// <summary>A login with a proof of <paramref name="privateKey"/>, as the game makes it: the answer's error
    /// code and uid (0 when refused), and whether the challenge said the server knows a key of the player.</summary>
    internal static (int Error, long Uid, bool Known) Prove(WireClient client, string pid, string privateKey, bool sendKey = true)
    {
        var challenge = client.Call<Wire.LoginChallenge_Req>(new LoginChallenge_Req { Pid = pid });
        Assert.Equal((Wire.LoginChallenge_Res.msgid_, 0), (challenge.Id, challenge.Error));
        var asked = JsonParser.Default.Parse<LoginChallenge_Res>(challenge.Text);
        var proof = new LoginProof_Req
        {
            Pid = pid,
            PublicKey = sendKey ? Emberlap.Protocol.Online.LoginProof.PublicKeyOf(privateKey)! : "",
            Signature = Emberlap.Protocol.Online.LoginProof.Sign(privateKey, pid, asked.Nonce)!,
        };
        var answer = client.Call<Wire.LoginProof_Req>(proof);
        Assert.Equal(Wire.LoginProof_Res.msgid_, answer.Id);
        long uid = answer.Error == 0 ? JsonParser.Default.Parse<LoginProof_Res>(answer.Text).UserBasic.Uid : 0;
        return (answer.Error, uid, asked.Known);
    }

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
