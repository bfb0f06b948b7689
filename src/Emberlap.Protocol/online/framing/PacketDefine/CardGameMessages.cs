/*
 * Supplies prototypes for the dispatcher: every class here ties a fixed 32-bit id to a qualified
 * name and can create a blank object of its own type. None declares payload members or overrides
 * loading and saving, so that behaviour comes from the base classes. Once a prototype is
 * registered through Connector.AddDispatchFunc, a frame with its id makes the dispatcher call
 * NewInstance, load the body into the new object and hand it to the handler. The classes share no
 * state and do not refer to one another.
 */
namespace Emberlap.Protocol.Online.Framing.PacketDefine;

// Messages of the card game that shares the server framework: never sent or handled here, kept so every id of the protocol has its name.

public sealed class ReadyRound_Req : ProtocolMsg
{
    /// <summary>
    /// The id needs uint because it exceeds int.MaxValue: 0xE45ACDC1 is 3831156161, and an
    /// unchecked cast to int would give -463811135. The dispatcher's warnings print ids in decimal,
    /// so search logs for that form.
    /// </summary>
    public const uint msgid_ = 0xE45ACDC1;
    /// <summary>
    /// The prefix differs from the C# namespace, so nameof or reflection would not give this text.
    /// Keep the literal as it is when the class is moved or renamed.
    /// </summary>
    public const string msgname_ = "qzrt::PacketDefine::ReadyRound_Req";
    /// <summary>
    /// The dispatcher holds prototypes as IDarMsg and can reach the id only through this override;
    /// the constant serves code that has the type but no object.
    /// </summary>
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    /// <summary>
    /// Must be a new object on each call. Returning this would load every frame into the registered
    /// prototype, so a message that a handler had kept would change when the next one arrived.
    /// </summary>
    public override IDarMsg NewInstance() => new ReadyRound_Req();
}

public sealed class ReadyRound_Res : ProtocolMsg
{
    /// <summary>
    /// Smaller than the id of ReadyRound_Req although it is declared after it: the numeric order of
    /// ids says nothing about the order of messages.
    /// </summary>
    public const uint msgid_ = 0x0A0E91C3;
    public const string msgname_ = "qzrt::PacketDefine::ReadyRound_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ReadyRound_Res();
}

/// <summary>
/// The three ReadyRound classes have separate ids and so need separate registrations; a handler
/// added for one is not called for the others.
/// </summary>
public sealed class ReadyRound_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xC4E07EA1;
    public const string msgname_ = "qzrt::PacketDefine::ReadyRound_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ReadyRound_Ntf();
}

public sealed class StartRound_Req : ProtocolMsg
{
    public const uint msgid_ = 0x2E88BBDA;
    public const string msgname_ = "qzrt::PacketDefine::StartRound_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    /// <summary>
    /// Must name its own class. A line copied from another message would still compile, because the
    /// return type is IDarMsg, and the error would show only when a handler cast the object to
    /// StartRound_Req.
    /// </summary>
    public override IDarMsg NewInstance() => new StartRound_Req();
}

public sealed class StartRound_Res : ProtocolMsg
{
    /// <summary>
    /// As a const, the value is compiled into the assemblies that use it, so after a change they
    /// must be rebuilt or they keep the old id.
    /// </summary>
    public const uint msgid_ = 0x543C7FDC;
    public const string msgname_ = "qzrt::PacketDefine::StartRound_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new StartRound_Res();
}

public sealed class StartRound_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x0F0E6CBA;
    public const string msgname_ = "qzrt::PacketDefine::StartRound_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new StartRound_Ntf();
}

/// <summary>
/// This stem has only an _Ntf class; the _Req and _Res classes that follow use the stem
/// DrawWinnerCard, so match messages by full name.
/// </summary>
public sealed class SelectWinnerCard_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x70B9A031;
    public const string msgname_ = "qzrt::PacketDefine::SelectWinnerCard_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SelectWinnerCard_Ntf();
}

public sealed class DrawWinnerCard_Req : ProtocolMsg
{
    public const uint msgid_ = 0xF6D8E75F;
    public const string msgname_ = "qzrt::PacketDefine::DrawWinnerCard_Req";
    public override uint GetMessageId() => msgid_;
    /// <summary>
    /// Dispatch looks up ids alone. A wrong name here would not stop a message from reaching its
    /// handler, but would mislabel it wherever the name is printed.
    /// </summary>
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DrawWinnerCard_Req();
}

public sealed class DrawWinnerCard_Res : ProtocolMsg
{
    public const uint msgid_ = 0x1C8CAB61;
    public const string msgname_ = "qzrt::PacketDefine::DrawWinnerCard_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DrawWinnerCard_Res();
}

public sealed class DrawWinnerCard_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xD75E983F;
    public const string msgname_ = "qzrt::PacketDefine::DrawWinnerCard_Ntf";
    /// <summary>
    /// Also the key for a message that is already built: Connector.DoManualDispatch finds the
    /// handler by this value and passes the same object on, with no fresh instance made.
    /// </summary>
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DrawWinnerCard_Ntf();
}

public sealed class ResultWinnerCard_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x988AF3B0;
    public const string msgname_ = "qzrt::PacketDefine::ResultWinnerCard_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ResultWinnerCard_Ntf();
}

/// <summary>
/// Being sealed keeps NewInstance exact: a subclass that forgot to override it would get a plain
/// DealCard_Ntf back in place of its own type.
/// </summary>
public sealed class DealCard_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x5A1CA6F4;
    public const string msgname_ = "qzrt::PacketDefine::DealCard_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DealCard_Ntf();
}

/// <summary>
/// Easily confused with UseBonusCard_Ntf, which is a separate message with its own id, 0x3ED5EAD2
/// against 0xA6623886 here.
/// </summary>
public sealed class GiveBonusCardFromFloor_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xA6623886;
    public const string msgname_ = "qzrt::PacketDefine::GiveBonusCardFromFloor_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new GiveBonusCardFromFloor_Ntf();
}

/// <summary>
/// The stem changes within this group: SelectPresidentOption for this class, DecidePresidentOption
/// for the _Req and _Res, and ResultPresidentOption for the last _Ntf. A search for one stem misses
/// the others.
/// </summary>
public sealed class SelectPresidentOption_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x6B64C10B;
    public const string msgname_ = "qzrt::PacketDefine::SelectPresidentOption_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SelectPresidentOption_Ntf();
}

public sealed class DecidePresidentOption_Req : ProtocolMsg
{
    public const uint msgid_ = 0x7CD547A9;
    public const string msgname_ = "qzrt::PacketDefine::DecidePresidentOption_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DecidePresidentOption_Req();
}

public sealed class DecidePresidentOption_Res : ProtocolMsg
{
    public const uint msgid_ = 0xA2890BAB;
    public const string msgname_ = "qzrt::PacketDefine::DecidePresidentOption_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    /// <summary>
    /// Copies nothing from the prototype, so text or a result code set on the registered object
    /// does not reach received messages.
    /// </summary>
    public override IDarMsg NewInstance() => new DecidePresidentOption_Res();
}

public sealed class ResultPresidentOption_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xE2411BEA;
    public const string msgname_ = "qzrt::PacketDefine::ResultPresidentOption_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ResultPresidentOption_Ntf();
}

/// <summary>
/// Shares the start of its name with TurnCardFromDeck_Ntf and TurnOverResult_Ntf, so search for the
/// whole name when tracing it.
/// </summary>
public sealed class Turn_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xF21C5B2D;
    public const string msgname_ = "qzrt::PacketDefine::Turn_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new Turn_Ntf();
}

public sealed class ShakeCard_Req : ProtocolMsg
{
    /// <summary>
    /// Must differ from every other id registered on the same connector: the dispatcher adds with
    /// TryAdd, so a second message with this value is refused with false and its handler never
    /// runs.
    /// </summary>
    public const uint msgid_ = 0x3306686A;
    public const string msgname_ = "qzrt::PacketDefine::ShakeCard_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ShakeCard_Req();
}

public sealed class ShakeCard_Res : ProtocolMsg
{
    public const uint msgid_ = 0x58BA2C6C;
    public const string msgname_ = "qzrt::PacketDefine::ShakeCard_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ShakeCard_Res();
}

public sealed class ShakeCard_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x138C194A;
    public const string msgname_ = "qzrt::PacketDefine::ShakeCard_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ShakeCard_Ntf();
}

public sealed class PlayCard_Req : ProtocolMsg
{
    public const uint msgid_ = 0xDE72C874;
    public const string msgname_ = "qzrt::PacketDefine::PlayCard_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new PlayCard_Req();
}

public sealed class PlayCard_Res : ProtocolMsg
{
    /// <summary>
    /// The smallest id in this group, 69635190 in decimal. The local control messages use 1 to 4,
    /// so both kinds can sit in one dispatcher map without a clash.
    /// </summary>
    public const uint msgid_ = 0x04268C76;
    public const string msgname_ = "qzrt::PacketDefine::PlayCard_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new PlayCard_Res();
}

public sealed class PlayCard_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xBEF87954;
    public const string msgname_ = "qzrt::PacketDefine::PlayCard_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new PlayCard_Ntf();
}

public sealed class UseBonusCard_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x3ED5EAD2;
    public const string msgname_ = "qzrt::PacketDefine::UseBonusCard_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new UseBonusCard_Ntf();
}

public sealed class TurnCardFromDeck_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x3B445C92;
    public const string msgname_ = "qzrt::PacketDefine::TurnCardFromDeck_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new TurnCardFromDeck_Ntf();
}

/// <summary>
/// Declared ahead of its _Req and _Res, unlike the PlayCard classes. Declaration order has no
/// effect, since registration and lookup go by id.
/// </summary>
public sealed class SelectCardFromFloor_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xEF283874;
    public const string msgname_ = "qzrt::PacketDefine::SelectCardFromFloor_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SelectCardFromFloor_Ntf();
}

public sealed class SelectCardFromFloor_Req : ProtocolMsg
{
    public const uint msgid_ = 0x0EA28794;
    public const string msgname_ = "qzrt::PacketDefine::SelectCardFromFloor_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SelectCardFromFloor_Req();
}

public sealed class SelectCardFromFloor_Res : ProtocolMsg
{
    public const uint msgid_ = 0x34564B96;
    public const string msgname_ = "qzrt::PacketDefine::SelectCardFromFloor_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new SelectCardFromFloor_Res();
}

/// <summary>
/// Not a variant of SelectCardFromFloor_Ntf to the dispatcher: the ids are 0xAA22F173 and
/// 0xEF283874, and each needs its own handler.
/// </summary>
public sealed class ResultSelectCardFromFloor_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xAA22F173;
    public const string msgname_ = "qzrt::PacketDefine::ResultSelectCardFromFloor_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ResultSelectCardFromFloor_Ntf();
}

public sealed class TurnOverResult_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x735FB0A8;
    public const string msgname_ = "qzrt::PacketDefine::TurnOverResult_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new TurnOverResult_Ntf();
}

public sealed class DecideMove9CardOption_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xDC6800A5;
    /// <summary>
    /// The 9 is part of the name in both the class and the literal, so the two must be kept
    /// matching by hand.
    /// </summary>
    public const string msgname_ = "qzrt::PacketDefine::DecideMove9CardOption_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DecideMove9CardOption_Ntf();
}

public sealed class DecideMove9CardOption_Req : ProtocolMsg
{
    /// <summary>
    /// The largest id in this group, 4225912773 in decimal, still below uint.MaxValue at
    /// 4294967295. Comparing or sorting ids as signed numbers would put it below the small ones.
    /// </summary>
    public const uint msgid_ = 0xFBE24FC5;
    public const string msgname_ = "qzrt::PacketDefine::DecideMove9CardOption_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DecideMove9CardOption_Req();
}

public sealed class DecideMove9CardOption_Res : ProtocolMsg
{
    public const uint msgid_ = 0x219613C7;
    public const string msgname_ = "qzrt::PacketDefine::DecideMove9CardOption_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DecideMove9CardOption_Res();
}

public sealed class ResultDecideMove9CardOption_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x40F4F564;
    public const string msgname_ = "qzrt::PacketDefine::ResultDecideMove9CardOption_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ResultDecideMove9CardOption_Ntf();
}

/// <summary>
/// The DecideGoStop stem covers this class and the _Req and _Res after it, while the closing
/// message has the stem ResultDecideGoStop and a separate id.
/// </summary>
public sealed class DecideGoStop_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x866B3FDE;
    public const string msgname_ = "qzrt::PacketDefine::DecideGoStop_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DecideGoStop_Ntf();
}

public sealed class DecideGoStop_Req : ProtocolMsg
{
    public const uint msgid_ = 0xA5E58EFE;
    public const string msgname_ = "qzrt::PacketDefine::DecideGoStop_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new DecideGoStop_Req();
}

public sealed class DecideGoStop_Res : ProtocolMsg
{
    public const uint msgid_ = 0xCB995300;
    public const string msgname_ = "qzrt::PacketDefine::DecideGoStop_Res";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    /// <summary>
    /// The blank object reaches a handler only after Load returns true and has consumed exactly the
    /// body length. Otherwise the dispatcher throws InvalidDataException and the handler is not
    /// called.
    /// </summary>
    public override IDarMsg NewInstance() => new DecideGoStop_Res();
}

public sealed class ResultDecideGoStop_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0xABFDA9BD;
    public const string msgname_ = "qzrt::PacketDefine::ResultDecideGoStop_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ResultDecideGoStop_Ntf();
}

/// <summary>
/// Declares no score member, so a handler has to take whatever the frame carries from the inherited
/// members.
/// </summary>
public sealed class ChangeScore_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x64C1F4A6;
    public const string msgname_ = "qzrt::PacketDefine::ChangeScore_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new ChangeScore_Ntf();
}

public sealed class RoundResult_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x60F361AB;
    public const string msgname_ = "qzrt::PacketDefine::RoundResult_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new RoundResult_Ntf();
}

/// <summary>
/// With no handler registered for this id, the dispatcher moves the stream past the body without
/// creating an object: a 20-byte body advances the position by 20, ready for the next frame.
/// </summary>
public sealed class EndRound_Ntf : ProtocolMsg
{
    public const uint msgid_ = 0x0889CE23;
    public const string msgname_ = "qzrt::PacketDefine::EndRound_Ntf";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new EndRound_Ntf();
}

/// <summary>
/// The only class of its stem here, with no _Res or _Ntf beside it. A further message needs the
/// same five members: an unused id, its name, the two overrides that return them, and a NewInstance
/// that creates its own type.
/// </summary>
public sealed class Knock_Req : ProtocolMsg
{
    public const uint msgid_ = 0x8D02879A;
    public const string msgname_ = "qzrt::PacketDefine::Knock_Req";
    public override uint GetMessageId() => msgid_;
    public override string GetMessageName() => msgname_;
    public override IDarMsg NewInstance() => new Knock_Req();
}
