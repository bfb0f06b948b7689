namespace Emberlap.Protocol.Online.Framing;

/// <summary>Result codes of the connector library. Two pairs share a value on purpose.</summary>
public enum ErrorCode
{
    BASE_SUCCESS = 0,
    BASE_ERROR_FLAG = 0x40100,
    BASE_ERROR_SYSTEM = 0x40101,
    BASE_ERROR_UNKNOWN = 0x40102,
    BASE_ERROR_CONFIG = 0x40103,
    BASE_ERROR_INVALID_PARAM = 0x40104,
    BASE_ERROR_TIMEOUT = 0x40105,
    BASE_ERROR_NOT_EXIST = 0x40106,
    BASE_ERROR_DUPLICATE = 0x40107,
    BASE_ERROR_NOT_ENOUGH_MEMORY = 0x40108,
    BASE_ERROR_NOT_SUPPORT = 0x40109,
    BASE_ERROR_NOT_INIT = 0x4010A,
    BASE_ERROR_INVALID_VALUE = 0x4010B,
    BASE_ERROR_INVALID_TYPE = 0x4010C,
    BASE_ERROR_COLLISION_KEY = 0x4010D,
    BASE_ERROR_NOT_EXIST_KEY = 0x4010F,
    BASE_ERROR_SOCKET_ERROR = 0x40110,
    BASE_ERROR_SOCKET_BINDING = 0x40111,
    BASE_ERROR_SOCKET_CLOSED = 0x40112,
    BASE_ERROR_CONNECT = 0x40113,
    BASE_ERROR_CLOSED = 0x40112,
    BASE_ERROR_ALREADY_BIND = 0x40111,
    BASE_ERROR_INVALID_STATE = 0x40114,
}

/// <summary>An exception made from an <see cref="ErrorCode"/>; its message is the code's name.</summary>
public sealed class BaseConnectorException(ErrorCode code) : Exception(NameOf(code))
{
    public ErrorCode Code { get; } = code;

    // Values shared by two names resolve to the name declared first, whatever the enum's own lookup picks.
    private static string NameOf(ErrorCode code) => code switch
    {
        ErrorCode.BASE_ERROR_SOCKET_CLOSED => "BASE_ERROR_SOCKET_CLOSED",
        ErrorCode.BASE_ERROR_SOCKET_BINDING => "BASE_ERROR_SOCKET_BINDING",
        _ => Enum.GetName(code) ?? ((int)code).ToString(),
    };
}
