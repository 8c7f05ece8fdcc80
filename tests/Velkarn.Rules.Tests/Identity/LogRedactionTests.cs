/*
 * HideSecrets replaces the string value of each token member with "***" and leaves the rest of the
 * logged text exactly as it was, spacing included.
 */
using Velkarn.Rules.Identity;

namespace Velkarn.Rules.Tests.Identity;

public class LogRedactionTests
{
    /// <summary>
    /// The key matches in any casing and at any depth, but "tokens" or a value of "token" does not.
    /// Escaped quotes must not end the value early, or its tail would reach the log.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"ADD_SERVER_ID","ConnectionId":"42","token":"abc123"}""", """{"type":"ADD_SERVER_ID","ConnectionId":"42","token":"***"}""")]
    [InlineData("""{"status":true,"userID":"42","token" : "a\"b\\c"}""", """{"status":true,"userID":"42","token" : "***"}""")]
    [InlineData("""{"Token":"x","n":{"token":"y"}}""", """{"Token":"***","n":{"token":"***"}}""")]
    [InlineData("""{"token":""}""", """{"token":"***"}""")]
    [InlineData("""{"type":"clock","tokens":3,"text":"token"}""", """{"type":"clock","tokens":3,"text":"token"}""")]
    [InlineData("not json at all", "not json at all")]
    public void Only_the_value_of_a_token_member_is_hidden(string json, string logged) =>
        Assert.Equal(logged, LogRedaction.HideSecrets(json));
}
