using System.Globalization;
using Emberlap.Protocol.Online;
using Emberlap.Protocol.Online.Framing;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Game.Online;

// The login on each new link, proving the player's key: a challenge first, then the signed nonce, and
// nothing else goes out before the proof (the server answers nothing for a connection not logged in). The
// key is made on the first login and kept in the protected settings; the server keeps only its public
// half. A server from before proofs answers no challenge: after a while the game logs in plainly, as games
// before proofs did.
public sealed partial class ConnectorManager
{
    /// <summary>Protected settings key of the player's login key on game servers (PKCS#8, base64).</summary>
    public const string GAME_SERVER_LOGIN_KEY = "GameServerLoginKey";

    /// <summary>Real seconds a challenge is waited for before the game logs in plainly.</summary>
    public const float CHALLENGE_WAIT_SECONDS = 10f;

    /// <summary>The wait for a challenge's answer (<see cref="CHALLENGE_WAIT_SECONDS"/> unless a test says otherwise).</summary>
    public float ChallengeWaitSeconds { get; set; } = CHALLENGE_WAIT_SECONDS;

    private const int LOGIN_NONE = 0, LOGIN_CHALLENGED = 1, LOGIN_SENT = 2;

    private int _loginStep;
    private long _challengedAt;
    private string _loginPid = "";
    private string _loginKey = "";
    private IDarMsg? _proof;

    /// <summary>The link's login has gone out (proof or plain), so the queued requests may follow it.</summary>
    private bool LoginSent => Volatile.Read(ref _loginStep) == LOGIN_SENT;

    /// <summary>The player's login key, made and kept on first use.</summary>
    public string PlayerLoginKey()
    {
        var secure = Services.SecureSettings;
        string key = secure.GetString(GAME_SERVER_LOGIN_KEY);
        if (key.Length > 0 && LoginProof.PublicKeyOf(key) != null) return key;
        key = LoginProof.NewPrivateKey();
        secure.SetString(GAME_SERVER_LOGIN_KEY, key);
        return key;
    }

    // On the main thread, for a new link: the challenge goes out alone.
    private void BeginLogin(Connector conn)
    {
        _loginPid = LocalPlayerId();
        _loginKey = PlayerLoginKey();
        Volatile.Write(ref _proof, null);
        _challengedAt = Environment.TickCount64;
        Volatile.Write(ref _loginStep, LOGIN_CHALLENGED);
        SendNow(conn, ToPacket<Wire.LoginChallenge_Req>(new QZRTPACKET.LoginChallenge_Req { Pid = _loginPid }));
    }

    // On the main thread, each frame of a link whose login is under way: the proof once the challenge's
    // answer made it, or the plain login once the challenge has waited too long.
    private void ContinueLogin(Connector conn)
    {
        if (Volatile.Read(ref _loginStep) != LOGIN_CHALLENGED) return;
        var proof = Interlocked.Exchange(ref _proof, null);
        if (proof == null)
        {
            if (Environment.TickCount64 - _challengedAt < ChallengeWaitSeconds * 1000) return;
            GameServerLog.Info("the game server answered no login challenge in " + ChallengeWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s; logging in without a proof");
            // A server from before proofs skipped the challenge: no answer of it is to come.
            ForgetUnanswered(Wire.LoginChallenge_Req.msgid_);
            proof = ToPacket<Wire.Login_Req>(MakeLoginReq(_loginPid));
        }
        Volatile.Write(ref _loginStep, LOGIN_SENT);
        SendNow(conn, proof);
        SendPlayerName(conn);
    }

    /// <summary>The challenge's answer (receive thread): the proof to send, signed with the player's key,
    /// with its public half when the server knows no key of the player yet.</summary>
    internal void OnLoginChallenge(string nonce, bool known)
    {
        string? signature = LoginProof.Sign(_loginKey, _loginPid, nonce);
        if (signature == null)
        {
            GameServerLog.Warning("the game-server login key does not read; logging in without a proof");
            Volatile.Write(ref _proof, ToPacket<Wire.Login_Req>(MakeLoginReq(_loginPid)));
            return;
        }
        var proof = new QZRTPACKET.LoginProof_Req { Pid = _loginPid, Signature = signature, PublicKey = known ? "" : LoginProof.PublicKeyOf(_loginKey)! };
        Volatile.Write(ref _proof, ToPacket<Wire.LoginProof_Req>(proof));
    }

    /// <summary>A new link logs in again from the start.</summary>
    private void ResetLogin() => Volatile.Write(ref _loginStep, LOGIN_NONE);
}
