/*
 * Gives the messages of the racing protocol a class each, differing only in id and name, while the
 * body format comes whole from ProtocolMsg. An object registered with
 * Dar2Dispatcher.AddDispatchFunc serves as a prototype: a frame's id finds it, NewInstance makes
 * an empty object, Load fills errorCode and protobuf, and the handler gets the result. For
 * sending, the text goes into protobuf and the header is built from GetLength. Game and server
 * must hold the same ids, and no two messages may share one.
 */
namespace Emberlap.Protocol.Online.Framing.PacketDefine;

// The racing protocol. A response's id is its request's id + 0x25B3C402, a notification's is the request's id - 0x1F7A4F20.

public sealed class Login_Req : ProtocolMsg
{
    /// <summary>
    /// Key of the dispatcher's map. AddDispatchFunc returns false for an id already taken and keeps
    /// the earlier handler; a frame whose id has no handler is skipped with a warning.
    /// </summary>
    public const uint msgid_ = 0x69880ABD;
    /// <summary>
    /// Dispatch goes by id and does not read this text, so a wrong name would not misroute a
    /// message.
    /// </summary>
    public const string msgname_ = "qzrt::PacketDefine::Login_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    /// <summary>
    /// Must return a new object of this same class. The dispatcher loads the body into it, so
    /// handing back the prototype would let one frame overwrite another's data. Load would not
    /// notice a wrong class, since the bodies are alike, and the handler would receive the wrong
    /// type.
    /// </summary>
    public override IDarMsg NewInstance() => new Login_Req();
}

public sealed class Login_Res : ProtocolMsg
{
    /// <summary>
    /// 0x69880ABD + 0x25B3C402 = 0x8F3BCEBF. The sum stands as a literal, so a change to the
    /// request's id must be made here too.
    /// </summary>
    public const uint msgid_ = 0x8F3BCEBF;
    public const string msgname_ = "qzrt::PacketDefine::Login_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new Login_Res();
}

/// <summary>
/// With empty text the body is still 9 bytes: 4 for errorCode, 4 for the text's byte count and 1
/// for the extension count.
/// </summary>
public sealed class Logout_Req : ProtocolMsg
{
    public const uint msgid_ = 0x8BD1C3DE;
    public const string msgname_ = "qzrt::PacketDefine::Logout_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new Logout_Req();
}

public sealed class Logout_Res : ProtocolMsg
{
    public const uint msgid_ = 0xB18587E0;
    public const string msgname_ = "qzrt::PacketDefine::Logout_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new Logout_Res();
}

public sealed class SetTrackRecord_Req : ProtocolMsg
{
    /// <summary>
    /// Both offsets apply to this id: adding gives SetTrackRecord_Res, subtracting gives
    /// SetTrackRecord_Ntf.
    /// </summary>
    public const uint msgid_ = 0x277476C4;
    public const string msgname_ = "qzrt::PacketDefine::SetTrackRecord_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SetTrackRecord_Req();
}

public sealed class SetTrackRecord_Res : ProtocolMsg
{
    public const uint msgid_ = 0x4D283AC6;
    public const string msgname_ = "qzrt::PacketDefine::SetTrackRecord_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SetTrackRecord_Res();
}

/// <summary>A run file for the lap record that follows it on the same connection; never answered.</summary>
public sealed class SetTrackRun_Req : ProtocolMsg
{
    /// <summary>
    /// The response id this would lead to, 0x601599E9, belongs to no class here, as the message
    /// gets no answer.
    /// </summary>
    public const uint msgid_ = 0x3A61D5E7;
    public const string msgname_ = "qzrt::PacketDefine::SetTrackRun_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SetTrackRun_Req();
}

/// <summary>The name the player is shown under on the server's boards, after the login; never answered.</summary>
public sealed class SetNickname_Req : ProtocolMsg
{
    /// <summary>
    /// Shares its upper half, 0x5C2E, with LoginChallenge_Req (0x5C2E91A3). The dispatcher compares
    /// all 32 bits, so the two stay apart, but they are easily confused by eye.
    /// </summary>
    public const uint msgid_ = 0x5C2E8B13;
    public const string msgname_ = "qzrt::PacketDefine::SetNickname_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SetNickname_Req();
}

public sealed class ReplaySave_Req : ProtocolMsg
{
    public const uint msgid_ = 0x94714060;
    public const string msgname_ = "qzrt::PacketDefine::ReplaySave_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ReplaySave_Req();
}

public sealed class ReplaySave_Res : ProtocolMsg
{
    public const uint msgid_ = 0xBA250462;
    public const string msgname_ = "qzrt::PacketDefine::ReplaySave_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ReplaySave_Res();
}

public sealed class GetTrackPlayData_Req : ProtocolMsg
{
    public const uint msgid_ = 0xCE872E69;
    public const string msgname_ = "qzrt::PacketDefine::GetTrackPlayData_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new GetTrackPlayData_Req();
}

public sealed class GetTrackPlayData_Res : ProtocolMsg
{
    /// <summary>
    /// 0xCE872E69 + 0x25B3C402 = 0xF43AF26B, still within 32 bits; a request id above 0xDA4C3BFD
    /// would wrap past zero.
    /// </summary>
    public const uint msgid_ = 0xF43AF26B;
    public const string msgname_ = "qzrt::PacketDefine::GetTrackPlayData_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new GetTrackPlayData_Res();
}

public sealed class GetReplay_Req : ProtocolMsg
{
    public const uint msgid_ = 0x7B73EB91;
    public const string msgname_ = "qzrt::PacketDefine::GetReplay_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new GetReplay_Req();
}

public sealed class GetReplay_Res : ProtocolMsg
{
    public const uint msgid_ = 0xA127AF93;
    public const string msgname_ = "qzrt::PacketDefine::GetReplay_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new GetReplay_Res();
}

public sealed class RoomEnter_Req : ProtocolMsg
{
    public const uint msgid_ = 0x14306D3F;
    public const string msgname_ = "qzrt::PacketDefine::RoomEnter_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new RoomEnter_Req();
}

public sealed class RoomEnter_Res : ProtocolMsg
{
    public const uint msgid_ = 0x39E43141;
    public const string msgname_ = "qzrt::PacketDefine::RoomEnter_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new RoomEnter_Res();
}

public sealed class RoomUserChange_Ntf : ProtocolMsg
{
    /// <summary>
    /// Adding 0x1F7A4F20 gives 0x13CCBFA6 modulo 2^32, an id no request here has, so this one
    /// cannot be worked out from RoomEnter_Req or RoomLeave_Req.
    /// </summary>
    public const uint msgid_ = 0xF4527086;
    public const string msgname_ = "qzrt::PacketDefine::RoomUserChange_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new RoomUserChange_Ntf();
}

public sealed class RoomLeave_Req : ProtocolMsg
{
    public const uint msgid_ = 0x2672F82E;
    public const string msgname_ = "qzrt::PacketDefine::RoomLeave_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new RoomLeave_Req();
}

public sealed class RoomLeave_Res : ProtocolMsg
{
    public const uint msgid_ = 0x4C26BC30;
    public const string msgname_ = "qzrt::PacketDefine::RoomLeave_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new RoomLeave_Res();
}

/// <summary>Asks for a nonce to prove the player's key with.</summary>
public sealed class LoginChallenge_Req : ProtocolMsg
{
    /// <summary>
    /// Starts the key login, which continues with LoginChallenge_Res, LoginProof_Req and
    /// LoginProof_Res. The order is fixed because the signature covers the nonce, which the game
    /// lacks until the challenge is answered.
    /// </summary>
    public const uint msgid_ = 0x5C2E91A3;
    public const string msgname_ = "qzrt::PacketDefine::LoginChallenge_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new LoginChallenge_Req();
}

/// <summary>The nonce of the connection, and whether the server knows a key of the player.</summary>
public sealed class LoginChallenge_Res : ProtocolMsg
{
    /// <summary>
    /// LoginProof.NewNonce turns 32 random bytes into 44 base64 characters. The game must sign that
    /// text unchanged, since LoginProof.SignedText takes the characters themselves, not the decoded
    /// bytes.
    /// </summary>
    public const uint msgid_ = 0x81E255A5;
    public const string msgname_ = "qzrt::PacketDefine::LoginChallenge_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new LoginChallenge_Res();
}

/// <summary>The player's signature of the nonce (and, the first time, its public key).</summary>
public sealed class LoginProof_Req : ProtocolMsg
{
    /// <summary>
    /// LoginProof.Sign covers the player id as well as the nonce, so a proof verifies only for that
    /// pair. Its 64 bytes become 88 base64 characters, within the 256 that Verify accepts.
    /// </summary>
    public const uint msgid_ = 0x6B4F07D1;
    public const string msgname_ = "qzrt::PacketDefine::LoginProof_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new LoginProof_Req();
}

/// <summary>The login's answer, as Login_Res.</summary>
public sealed class LoginProof_Res : ProtocolMsg
{
    /// <summary>
    /// Differs from Login_Res's id, so a handler registered for Login_Res does not run for this
    /// answer; it needs its own registration.
    /// </summary>
    public const uint msgid_ = 0x9102CBD3;
    public const string msgname_ = "qzrt::PacketDefine::LoginProof_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new LoginProof_Res();
}

/// <summary>A new record is kept for verification; the answer that follows is the standing best's.</summary>
public sealed class SetTrackRecord_Ntf : ProtocolMsg
{
    /// <summary>
    /// 0x277476C4 - 0x1F7A4F20 = 0x07FA27A4. Having its own id keeps it from being dispatched as
    /// SetTrackRecord_Res, the answer still to come.
    /// </summary>
    public const uint msgid_ = 0x07FA27A4;
    public const string msgname_ = "qzrt::PacketDefine::SetTrackRecord_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SetTrackRecord_Ntf();
}
