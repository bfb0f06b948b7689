using Emberlap.Protocol.Online;
using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

namespace Assets.Script.PacketHandler;

public sealed class GetReplay_Res : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg)
    {
        WriteReceived("GetReplay_Res");
        var res = JsonParser.Default.Parse<QZRTPACKET.GetReplay_Res>(darMsg.protobuf);
        // An empty text is the server's way of saying it holds no replay for the track.
        if (res.ReplaySaveJson.Length > 0) ReplaySave.FromJson(res.ReplaySaveJson);
    }
}
