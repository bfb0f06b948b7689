/*
 * Writes the arrival to the console, then parses the answer and discards it; malformed JSON still
 * throws.
 */
using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

namespace Assets.Script.PacketHandler;

public sealed class ReplaySave_Res : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg)
    {
        WriteReceived("ReplaySave_Res");
        JsonParser.Default.Parse<QZRTPACKET.ReplaySave_Res>(darMsg.protobuf);
    }
}
