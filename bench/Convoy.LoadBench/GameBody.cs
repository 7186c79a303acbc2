using System.Text;
using System.Text.Json;

namespace Convoy.LoadBench;

/// <summary>
/// What the game commits after a stage: the coin balance, the play count and its save record in
/// item slot 1 (a JSON document sent as a string), members in the order the client writes them.
/// </summary>
internal sealed record GameBody(int Coin, int PlayCount, string Item1)
{
    /// <summary>The <paramref name="n"/>-th commit of a player: the balance and stage move on.</summary>
    public static GameBody Commit(int n) => new(
        Coin: 100 + n % 10_000,
        PlayCount: n / 5,
        Item1: $$"""{"_haveCarerList":[0,2],"_adsFree":false,"_currentStage":{{n % 5 + 1}},"_currentPlayer":2}""");

    public byte[] ToUtf8Json()
    {
        using var buffer = new MemoryStream(160);
        using (var json = new Utf8JsonWriter(buffer))
            WriteTo(json);
        return buffer.ToArray();
    }

    public void WriteTo(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteNumber("coin", Coin);
        json.WriteNumber("play_count", PlayCount);
        json.WriteString("item1", Item1);
        json.WriteEndObject();
    }

    public override string ToString() => Encoding.UTF8.GetString(ToUtf8Json());
}
