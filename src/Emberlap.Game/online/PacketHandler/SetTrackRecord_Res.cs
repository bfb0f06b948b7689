using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

namespace Assets.Script.PacketHandler;

/// <summary>On a new lap record, stores the pending replay under the record id the server returned.</summary>
public sealed class SetTrackRecord_Res : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg)
    {
        WriteReceived("SetTrackRecord_Res");
        var res = JsonParser.Default.Parse<QZRTPACKET.SetTrackRecord_Res>(darMsg.protobuf);
        if (res.NewRecord) RequireManager().SendReplay(res.RecordId);
    }
}
