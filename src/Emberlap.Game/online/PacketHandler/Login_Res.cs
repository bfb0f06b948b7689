using Emberlap.Logging;
using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

namespace Assets.Script.PacketHandler;

/// <summary>Keeps the player's game-server id. A text that does not parse is logged and changes nothing.</summary>
public sealed class Login_Res : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg)
    {
        var manager = RequireManager();
        var log = manager.GameServerLog;
        try
        {
            // The server's text, cut: a hostile server's answer of megabytes would be logged whole otherwise.
            log.Info("RECEIVED PACKET LOGIN_RES " + LogText.Excerpt(darMsg.protobuf));
            var res = JsonParser.Default.Parse<QZRTPACKET.Login_Res>(darMsg.protobuf);
            long uid = res.UserBasic?.Uid ?? throw new InvalidDataException("Login_Res carries no UserBasic");
            manager.Uid = uid;
            log.Info(string.Format("LOGIN COMPLETE {0}", uid));
        }
        catch (Exception e)
        {
            log.Exception(e);
        }
    }
}
