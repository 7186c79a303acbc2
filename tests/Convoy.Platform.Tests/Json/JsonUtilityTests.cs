/*
 * Pins down how JsonUtility maps objects to JSON text and back, and how the lower-level Json
 * helper builds and parses bodies. The small record types supply the cases: inheritance, private
 * and excluded fields, a property, nested records, lists, arrays and an enum. Their initializers
 * are mostly distinctive non-zero values, so a test can tell a kept default from a value that was
 * zeroed or read.
 */
namespace Convoy.Platform.Tests.Json;

public class SaveBase
{
    public int version = 2;
}

public class CarSave : SaveBase
{
    public List<int> _haveCarerList = [];
    public bool _adsFree;
    public int _currentStage = 1;
    public int _currentPlayer;

    /// <summary>
    /// Left out in both directions: a runtimeOnly member in the input must leave the 9 in place.
    /// </summary>
    [NonSerialized]
    public int runtimeOnly = 9;

    /// <summary>
    /// The attribute brings a private field into the JSON, and Secret lets the tests read it back.
    /// </summary>
    [SerializeField]
    private string _secret = "s";

    public int NotAField { get; set; } = 4;

    public string Secret => _secret;
}

/// <summary>
/// Enums are written as numbers, so reordering these members changes the JSON: Right is 1 because
/// it is second.
/// </summary>
public enum Side
{
    Basic,
    Right,
    Left,
}

public class Detail
{
    public int code = -1;
    public string name = "none";
}

public class Answer
{
    public int uid;
    /// <summary>
    /// Starts as null, yet reading must supply a Detail with its own defaults when the member is
    /// absent or null.
    /// </summary>
    public Detail error = null!;
    public List<Detail>? banner;
    public Detail[]? list;
    /// <summary>
    /// The default differs from the enum's zero value, so losing the initializer while reading
    /// would show.
    /// </summary>
    public Side side = Side.Left;
    public long serverTime = long.MinValue;
    public float ratio = 0.5f;
}

public class JsonUtilityTests
{
    [Fact]
    public void Writes_fields_compact_in_declaration_order_base_first()
    {
        var save = new CarSave();
        save._haveCarerList.Add(0);

        Assert.Equal(
            "{\"version\":2,\"_haveCarerList\":[0],\"_adsFree\":false,\"_currentStage\":1,\"_currentPlayer\":0,\"_secret\":\"s\"}",
            JsonUtility.ToJson(save));
        Assert.Contains("\n", JsonUtility.ToJson(save, pretty: true), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second row carries an unknown member with nested content, which must be skipped whole.
    /// The third names an excluded field and a property, and both must keep their initial values.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 1, "s")]
    [InlineData("{\"_currentStage\":5,\"unknown\":[1,{\"x\":2}]}", 0, 5, "s")]
    [InlineData("{\"_currentPlayer\":3,\"_secret\":\"t\",\"runtimeOnly\":1,\"NotAField\":1}", 3, 1, "t")]
    public void Reading_keeps_the_defaults_of_absent_members(string json, int player, int stage, string secret)
    {
        var save = JsonUtility.FromJson<CarSave>(json);

        Assert.Equal(player, save._currentPlayer);
        Assert.Equal(stage, save._currentStage);
        Assert.Equal(secret, save.Secret);
        Assert.Equal(2, save.version);
        Assert.Empty(save._haveCarerList);
        Assert.Equal(9, save.runtimeOnly);
        Assert.Equal(4, save.NotAField);
    }

    /// <summary>
    /// A missing error and an explicit null give the same result, unlike the lists, which stay null
    /// when absent.
    /// </summary>
    [Theory]
    [InlineData("{\"uid\":7}")]
    [InlineData("{\"uid\":7,\"error\":null}")]
    public void An_absent_nested_record_reads_as_defaults_but_an_absent_list_stays_missing(string json)
    {
        var answer = JsonUtility.FromJson<Answer>(json);

        Assert.Equal(7, answer.uid);
        Assert.NotNull(answer.error);
        Assert.Equal(-1, answer.error.code);
        Assert.Null(answer.banner);
        Assert.Null(answer.list);
        Assert.Equal(Side.Left, answer.side);
    }

    [Fact]
    public void Nested_records_lists_arrays_and_enums_round_trip()
    {
        var answer = new Answer
        {
            uid = 42,
            error = new Detail { code = 401, name = "say \"no\" 안녕" },
            banner = [new Detail { code = 1 }, new Detail { code = 2, name = "b" }],
            list = [new Detail()],
            side = Side.Right,
            serverTime = 1_700_000_000_123,
            ratio = 0.1f,
        };

        var json = JsonUtility.ToJson(answer);
        var back = JsonUtility.FromJson<Answer>(json);

        Assert.Contains("\"side\":1", json, StringComparison.Ordinal);
        Assert.Contains("say \\\"no\\\" 안녕", json, StringComparison.Ordinal);
        // These classes define no value equality, so the round trip is compared through the text
        // it produces.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal("b", back.banner![1].name);
        Assert.Equal(1_700_000_000_123, back.serverTime);
    }

    /// <summary>
    /// null and [1] are valid JSON but not objects, so they fail too. A fraction for an int field
    /// is rejected, not truncated to 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"_currentStage\":\"five\"}")]
    [InlineData("{\"_currentStage\":1.5}")]
    public void Malformed_input_gives_a_clear_failure(string json)
    {
        var ex = Assert.Throws<JsonFormatException>(() => JsonUtility.FromJson<CarSave>(json));
        // The message must name the target type, so a failure can be traced to the record being
        // read.
        Assert.Contains(nameof(CarSave), ex.Message, StringComparison.Ordinal);

        // The Try form reports the same inputs through false, a null value and a non-empty error
        // instead of throwing.
        Assert.False(JsonUtility.TryFromJson<CarSave>(json, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Overwrite_changes_only_the_named_members()
    {
        var save = new CarSave { _currentPlayer = 2 };
        // The list gets an entry first, so the test would notice an absent member being reset to
        // its default.
        save._haveCarerList.Add(5);

        JsonUtility.FromJsonOverwrite("{\"_currentStage\":4,\"_adsFree\":true}", save);

        Assert.Equal(4, save._currentStage);
        Assert.True(save._adsFree);
        Assert.Equal(2, save._currentPlayer);
        Assert.Equal([5], save._haveCarerList);

        // A bad member later in the text leaves the earlier ones unapplied too.
        Assert.Throws<JsonFormatException>(() => JsonUtility.FromJsonOverwrite("{\"_currentStage\":9,\"_adsFree\":1}", save));
        // The stage of 9 was itself valid, but the numeric _adsFree failed, so the 4 from the
        // first overwrite remains.
        Assert.Equal(4, save._currentStage);
    }

    [Fact]
    public void The_writer_keeps_member_order_nulls_and_embeds_json_texts_as_strings()
    {
        var record = JsonUtility.ToJson(new Detail { code = 3 });
        // record is already JSON text, so it goes in as a string with its quotes escaped, not as a
        // nested object. The null adid stays as a member and is not dropped.
        var body = Convoy.Platform.Json.Object(("coin", 5), ("adid", null), ("item1", record), ("ok", true), ("list", new[] { 1, 2 }));

        Assert.Equal(
            "{\"coin\":5,\"adid\":null,\"item1\":\"{\\\"code\\\":3,\\\"name\\\":\\\"none\\\"}\",\"ok\":true,\"list\":[1,2]}",
            Convoy.Platform.Json.Write(body));
        Assert.True(Convoy.Platform.Json.TryParse(Convoy.Platform.Json.Write(body), out var node));
        // Parsing removes the escaping again, giving back exactly the text that was embedded.
        Assert.Equal(record, (string?)node["item1"]);
        Assert.False(Convoy.Platform.Json.TryParse("{\"a\":", out _));
    }
}
