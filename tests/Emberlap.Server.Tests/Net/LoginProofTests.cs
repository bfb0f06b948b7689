using Emberlap.Protocol.Online;
using Emberlap.Protocol.Online.Framing;
using Emberlap.Server.Net;
using Google.Protobuf;
using QZRTPACKET;
using Wire = Emberlap.Protocol.Online.Framing.PacketDefine;

namespace Emberlap.Server.Tests.Net;

/// <summary>Player identity over the real socket: a player who proved its key once cannot be logged in as
/// by naming its id, while games from before proofs go on for players that have no key.</summary>
public class LoginProofTests
{
    private static int PlainLogin(WireClient client, string pid) => client.Call<Wire.Login_Req>(new Login_Req { Pid = pid }).Error;

    private static int LapError(WireClient client) =>
        client.Call<Wire.SetTrackRecord_Req>(new SetTrackRecord_Req { TrackIndex = 1, CarIndex = 1, LapTime = 30_000_000 }).Error;

    [Theory, Store(StoreAttribute.Sqlite), Store(StoreAttribute.Postgres)]
    public void A_login_for_a_player_with_a_key_needs_its_proof(string backend)
    {
        using var server = new ServerFixture(backend);
        string key = LoginProof.NewPrivateKey(), other = LoginProof.NewPrivateKey();
        using (var first = server.Connect())
        {
            var (error, uid, known) = WireCalls.Prove(first, "kim", key);
            Assert.Equal((0, false), (error, known));
            Assert.True(uid > 0);
            Assert.Equal(0, LapError(first));
        }
        long kim = server.Store.Login("kim");

        // Naming the id is not enough: the plain login is refused and the connection stays logged out.
        using (var impostor = server.Connect())
        {
            Assert.Equal((int)ProtocolService.PROOF_NEEDED, PlainLogin(impostor, "kim"));
            Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_STATE, LapError(impostor));
            // Another key, with or without sending it along, proves nothing.
            Assert.Equal(((int)ProtocolService.PROOF_NEEDED, 0L, true), WireCalls.Prove(impostor, "kim", other));
            Assert.Equal(((int)ProtocolService.PROOF_NEEDED, 0L, true), WireCalls.Prove(impostor, "kim", other, sendKey: false));
            // A proof seen on the wire is for its own nonce: sent again after a new challenge, it fails.
            var challenge = JsonParser.Default.Parse<LoginChallenge_Res>(impostor.Call<Wire.LoginChallenge_Req>(new LoginChallenge_Req { Pid = "kim" }).Text);
            string replayed = LoginProof.Sign(key, "kim", LoginProof.NewNonce())!;
            Assert.Equal((int)ProtocolService.PROOF_NEEDED, impostor.Call<Wire.LoginProof_Req>(new LoginProof_Req { Pid = "kim", Signature = replayed }).Error);
            // A proof without a challenge, or a second proof on one nonce, has nothing to prove.
            string honest = LoginProof.Sign(key, "kim", challenge.Nonce)!;
            Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_STATE, impostor.Call<Wire.LoginProof_Req>(new LoginProof_Req { Pid = "kim", Signature = honest }).Error);
            Assert.Equal((int)ErrorCode.BASE_ERROR_INVALID_STATE, LapError(impostor));
        }

        // The key's holder, on any connection, is the same player.
        using var again = server.Connect();
        Assert.Equal((0, kim, true), WireCalls.Prove(again, "kim", key, sendKey: false));
        Assert.Equal(0, LapError(again));
    }

    [Fact]
    public void A_player_of_an_older_game_logs_in_plainly_until_a_game_with_a_key_claims_it()
    {
        using var server = new ServerFixture();
        string key = LoginProof.NewPrivateKey();
        using var old = server.Connect();
        Assert.Equal(0, PlainLogin(old, "veteran"));
        long uid = server.Store.Login("veteran");
        using var upgraded = server.Connect();
        Assert.Equal((0, uid, false), WireCalls.Prove(upgraded, "veteran", key));
        using var oldAgain = server.Connect();
        Assert.Equal((int)ProtocolService.PROOF_NEEDED, PlainLogin(oldAgain, "veteran"));

        // With proofs required, no plain login is served at all.
        using var strict = new ServerFixture(requireProof: true);
        using var plain = strict.Connect();
        Assert.Equal((int)ProtocolService.PROOF_NEEDED, PlainLogin(plain, "newcomer"));
        Assert.Equal(0, WireCalls.Prove(plain, "newcomer", key).Error);
    }
}
