namespace Velkarn.WebApi.Wire;

/// <summary>The answer every call can fall back to: whether it succeeded and why not.</summary>
public class CommonAnswer
{
    public bool status;
    public string message = "";

    public static CommonAnswer Ok() => new() { status = true };
    public static CommonAnswer Fail(string message) => new() { status = false, message = message };
}
