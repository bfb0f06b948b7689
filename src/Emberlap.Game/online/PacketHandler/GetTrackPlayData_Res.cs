/*
 * Writes one console line when this answer arrives; its payload stays unread.
 */
using Emberlap.Protocol.Online.Framing;

namespace Assets.Script.PacketHandler;

public sealed class GetTrackPlayData_Res : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg) => WriteReceived("GetTrackPlayData_Res");
}
