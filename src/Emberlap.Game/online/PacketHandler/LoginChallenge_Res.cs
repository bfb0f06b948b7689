using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

namespace Assets.Script.PacketHandler;

/// <summary>The server's nonce for the login: the manager signs it with the player's key and sends the proof.</summary>
public sealed class LoginChallenge_Res : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg)
    {
        var manager = RequireManager();
        if (darMsg.errorCode != 0)
        {
            manager.GameServerLog.Warning("the game server refused the login challenge (error " + darMsg.errorCode + ")");
            return;
        }
        var res = JsonParser.Default.Parse<QZRTPACKET.LoginChallenge_Res>(darMsg.protobuf);
        manager.OnLoginChallenge(res.Nonce, res.Known);
    }
}
