/*
 * Checks how ValidateUser answers an id: one it issued comes back unchanged, while an unknown,
 * empty or absent one yields a new ten-digit id. The tests sit in an abstract class and run once
 * over SQLite and once over PostgreSQL through the two sealed classes.
 */
using System.Text.Json;

namespace Velkarn.WebApi.Tests;

public abstract class ValidateUserTests(WebApiFixture api)
{
    /// <summary>
    /// PostJson adds the token held for this id, so an issued id is sent as its owner and a made-up
    /// one without a token.
    /// </summary>
    private Task<WebApiFixture.Answer> Validate(string userId) =>
        api.PostJson("Users/ValidateUser", JsonSerializer.Serialize(new { userID = userId }));

    [Fact]
    public async Task A_known_id_is_kept()
    {
        var id = await api.NewUser();
        var again = await Validate(id);
        Assert.True(again.Status);
        Assert.Equal(id, again.Str("userID"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("temp12")]
    [InlineData("T321")]
    [InlineData("4242424242")]
    public async Task An_unknown_id_gets_a_new_numeric_one(string stored)
    {
        var answer = await Validate(stored);
        Assert.True(answer.Status);
        var id = answer.Str("userID");
        Assert.NotEqual(stored, id);
        // Allows 1000000000 to 9999999999, so callers cannot rely on an id fitting in 32 bits.
        Assert.Matches("^[1-9][0-9]{9}$", id);
        // The new id is now known and kept.
        Assert.Equal(id, (await Validate(id)).Str("userID"));
    }

    [Fact]
    public async Task Fresh_ids_differ()
    {
        var ids = new HashSet<string>();
        // The set drops duplicates, so a single repeated id leaves 19.
        for (var i = 0; i < 20; i++) ids.Add(await api.NewUser());
        Assert.Equal(20, ids.Count);
    }

    [Fact]
    public async Task A_missing_userID_field_is_treated_as_a_fresh_install()
    {
        var answer = await api.PostJson("Users/ValidateUser", "{}");
        Assert.True(answer.Status);
        Assert.Matches("^[1-9][0-9]{9}$", answer.Str("userID"));
    }
}

public sealed class ValidateUserOnSqlite(SqliteApi api) : ValidateUserTests(api), IClassFixture<SqliteApi>;

public sealed class ValidateUserOnPostgres(PostgresApi api) : ValidateUserTests(api), IClassFixture<PostgresApi>;
