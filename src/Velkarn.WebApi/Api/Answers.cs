using QuillonFamilyGames.APIClasses;

namespace Velkarn.WebApi.Api;

/// <summary>The plain answer every call can fall back to: whether it succeeded and why not.</summary>
public static class Answers
{
    public static CommonOutput Ok() => new() { status = true };

    public static CommonOutput Fail(string message) => new() { status = false, message = message };
}
