using System.Text;
using System.Text.Json;
using TARVOLEN.PlatformServices;
using TARVOLEN.PlatformServices.Wire;

namespace Tarvolen.Tests.Game.PlatformServices;

/// <summary>
/// The client's reading of the wire shapes it shares with the server: lenient where the server is strict (fields it
/// does not know, problem documents from whatever stands in front of the server), never about what an answer must carry.
/// </summary>
public sealed class LeaderboardWireTests
{
    private static T? Read<T>(string json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) => JsonSerializer.Deserialize(Encoding.UTF8.GetBytes(json), type);

    [Fact]
    public void The_client_reads_answers_that_grew_but_not_answers_that_lack_a_field()
    {
        var wire = LeaderboardWireJson.Default;
        Assert.Equal(new SubmissionResponse("stage-1", 41_250, 2), Read("""{"board":"stage-1","best":41250,"rank":2,"verified":true}""", wire.SubmissionResponse));
        Assert.Throws<JsonException>(() => Read("""{"board":"stage-1","best":41250}""", wire.SubmissionResponse));
        var ghosts = Read("""{"board":"daily-2027-01-02","ghosts":[{"rank":1,"playerId":"p","displayName":"Ada","value":46110,"tape":"VFZUUA==","car":"red"}]}""", wire.GhostsResponse)!;
        Assert.Equal("VFZUUA==", Assert.Single(ghosts.Ghosts).Tape);
        Assert.Equal(new DateOnly(2027, 1, 2), Read("""{"day":"2027-01-02","stage":8920,"tires":10,"engine":10,"steering":3,"board":"daily-2027-01-02","secondsLeft":5}""", wire.DailyResponse)!.Day);

        // A proxy's own problem document carries what it carries.
        var proxy = Read("""{"title":"Bad Gateway","status":502}""", wire.Problem)!;
        Assert.Equal(("Bad Gateway", 502, null, null), (proxy.Title, proxy.Status, proxy.Detail, proxy.Code));
    }

    [Fact]
    public void A_daily_result_goes_out_with_its_day_as_a_date_and_no_tape_field_without_a_tape()
    {
        var body = new DailySubmission { PlayerId = "p", Day = new DateOnly(2027, 1, 2), Stage = 8920, TimeMs = 46_110, Place = 1, Timestamp = 1_798_848_000, Nonce = "n" };
        Assert.Equal("""{"playerId":"p","day":"2027-01-02","stage":8920,"timeMs":46110,"place":1,"timestamp":1798848000,"nonce":"n"}""",
            JsonSerializer.Serialize(body, LeaderboardWireJson.Default.DailySubmission));
    }
}
