namespace Velkarn.Platform;

/// <summary>Resumes on the next frame that ran at least one fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
