using Emberlap.Protocol.Online.Framing;
using Google.Protobuf;

namespace Assets.Script.PacketHandler;

/// <summary>The answer of a login with a proof: keeps the player's game-server id, as <see cref="Login_Res"/>.</summary>
public sealed class LoginProof_Res : PacketCommand
{
    public override void RunCommand(Connector baseConnector, IDarMsg darMsg)
    {
        var manager = RequireManager();
        var log = manager.GameServerLog;
        if (darMsg.errorCode != 0)
        {
            // Another key holds the player id there (a profile made again, say): this profile cannot be that player.
            log.Warning("the game server refused the login proof (error " + darMsg.errorCode + "): it knows the player id with another key");
            return;
        }
        try
        {
            var res = JsonParser.Default.Parse<QZRTPACKET.LoginProof_Res>(darMsg.protobuf);
            long uid = res.UserBasic?.Uid ?? throw new InvalidDataException("LoginProof_Res carries no UserBasic");
            manager.Uid = uid;
            log.Info(string.Format("LOGIN COMPLETE {0}", uid));
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidDataException or InvalidJsonException)
        {
            log.Exception(e);
        }
    }
}
