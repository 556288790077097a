/*
 * Checks how JSON replies are read into plain classes with public fields and how such classes are
 * written back. TryParse gives true with a filled object, or false with null data and an error
 * text, and does not throw on the bad replies tried here. The nested record classes give their
 * fields unusual starting values, so a test can tell a field that was left alone from one that was
 * overwritten.
 */
using ZekBall.Platform.Web;

namespace ZekBall.Platform.Tests.Web;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// Field names are the JSON keys, case included, and the writing test expects them in
    /// declaration order, so renaming or reordering fields changes the JSON.
    /// </summary>
    public sealed class Subscription
    {
        public int id;
        public string name = "";
    }

    public sealed class LoginData
    {
        /// <summary>
        /// Values no reply here contains: if -7 or "unchanged" is still there after parsing, the
        /// key was missing.
        /// </summary>
        public int id = -7;
        public string username = "unchanged";
        public string accessToken = "";
        public bool active;
        public float balance;
        public List<Subscription> subscriptions = new();
    }

    /// <summary>
    /// Every field starts with something other than its empty value, so a null in the reply has to
    /// replace it visibly.
    /// </summary>
    public sealed class Plan
    {
        public string name = "none";
        public Subscription tie = new() { id = 3 };
        public int[] levels = [1];
        public int? limit = 4;
    }

    [Fact]
    public void Keys_fill_fields_of_exactly_the_same_name_and_unknown_keys_are_ignored()
    {
        // "AccessToken" comes after "accessToken" on purpose: matching without regard to case
        // would overwrite "t" with "wrong case".
        const string reply = "{\"id\": 12, \"accessToken\": \"t\", \"AccessToken\": \"wrong case\", \"wallet\": \"0x1\","
            + " \"extra\": {\"deep\": [1, 2]}, \"subscriptions\": [{\"id\": 2, \"name\": \"Gold\", \"price\": 5}]}";

        Assert.True(JsonRecords.TryParse<LoginData>(reply, out var data, out var error), error);

        Assert.Equal(12, data!.id);
        Assert.Equal("t", data.accessToken);
        // The reply has no username key, so the initial value stays. A null would have made it
        // empty instead.
        Assert.Equal("unchanged", data.username);
        Assert.False(data.active);
        Assert.Equal("Gold", Assert.Single(data.subscriptions).name);
    }

    [Fact]
    public void Json_null_reads_as_the_empty_value_of_text_lists_and_records()
    {
        const string reply = "{\"username\": null, \"accessToken\": null, \"subscriptions\": null}";

        Assert.True(JsonRecords.TryParse<LoginData>(reply, out var data, out var error), error);

        Assert.Equal("", data!.username);
        Assert.Equal("", data.accessToken);
        Assert.Empty(data.subscriptions);

        // A null inside a list is not dropped: it becomes a record with default values, so the
        // list keeps its length of two.
        Assert.True(JsonRecords.TryParse<LoginData>("{\"subscriptions\": [null, {\"id\": 2, \"name\": null}]}", out data, out error), error);
        Assert.Equal([(0, ""), (2, "")], data!.subscriptions.Select(p => (p.id, p.name)));

        Assert.True(JsonRecords.TryParse<Plan>("{\"name\": null, \"tie\": null, \"levels\": null, \"limit\": null}", out var plan, out error), error);
        Assert.Equal("", plan!.name);
        // The id is 0, not the 3 of the initial value: null gives a new empty record. A nullable
        // number is the exception and does become null.
        Assert.Equal(0, plan.tie.id);
        Assert.Empty(plan.levels);
        Assert.Null(plan.limit);
    }

    [Fact]
    public void Quoted_numbers_are_accepted_for_numeric_fields()
    {
        Assert.True(JsonRecords.TryParse<LoginData>("{\"id\": \"5\", \"balance\": \"2.5\"}", out var data, out _));

        Assert.Equal(5, data!.id);
        Assert.Equal(2.5f, data.balance);
    }

    /// <summary>
    /// The first five rows are not complete JSON or have text after it. The rest are valid JSON of
    /// the wrong shape or type: 1.5 is not rounded to fit an int, and the number 5 is not turned
    /// into text for a string field.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"id\": 1")]
    [InlineData("{\"id\": 1} trailing")]
    [InlineData("null")]
    [InlineData("[{\"id\": 1}]")]
    [InlineData("\"a string\"")]
    [InlineData("{\"id\": \"twelve\"}")]
    [InlineData("{\"id\": 1.5}")]
    [InlineData("{\"username\": 5}")]
    [InlineData("{\"active\": \"yes\"}")]
    [InlineData("{\"subscriptions\": {\"id\": 1}}")]
    public void Text_that_is_not_the_expected_record_is_a_reported_failure(string reply)
    {
        Assert.False(JsonRecords.TryParse<LoginData>(reply, out var data, out var error));

        // A failure hands out no partly filled record, even where some keys were readable.
        Assert.Null(data);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_failure_report_does_not_echo_the_values_of_the_reply()
    {
        // The unreadable value is the one an error message would be most likely to quote. Replies
        // can carry access tokens, so error texts must stay free of reply values.
        Assert.False(JsonRecords.TryParse<LoginData>("{\"username\": \"u\", \"id\": \"secret-pass\"}", out _, out var error));

        Assert.DoesNotContain("secret-pass", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Records_are_written_with_fields_in_order_and_keys_as_named()
    {
        var json = JsonRecords.ToJson(new Subscription { id = 3, name = "Базовый" });

        Assert.Equal("{\"id\":3,\"name\":\"Базовый\"}", json);
        Assert.True(JsonRecords.TryParse<Subscription>(json, out var back, out _));
        Assert.Equal("Базовый", back!.name);
    }

    [Fact]
    public void Lists_of_numbers_are_read_as_top_level_replies()
    {
        // The target type may be a list as well as a record, and the rule for quoted numbers holds
        // for its elements too.
        Assert.True(JsonRecords.TryParse<List<int>>("[1, 2, \"3\"]", out var levels, out _));

        Assert.Equal([1, 2, 3], levels);
    }
}
