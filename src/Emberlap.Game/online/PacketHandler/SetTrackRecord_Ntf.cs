using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

namespace Assets.Script.PacketHandler;

/// <summary>The server keeps a new record to verify it later: the answer that follows is the standing best's.</summary>
public sealed class SetTrackRecord_Ntf : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg)
    {
        var note = JsonParser.Default.Parse<QZRTPACKET.SetTrackRecord_Ntf>(darMsg.protobuf);
        RequireManager().GameServerLog.Info($"the game server keeps the lap of {note.LapTime} us on track {note.TrackIndex} to verify it; it is ranked once verified");
    }
}
