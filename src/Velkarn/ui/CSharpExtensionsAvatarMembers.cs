using QuillonFamilyGames;

/// <summary>
/// Adds <c>CSharpExtensions.GetProfilePicture(data, isBot, avtarIndex)</c> over the presenter's avatar
/// pictures and the run's play mode: the helpers live in the rules assembly, which sees neither.
/// </summary>
public static class CSharpExtensionsAvatarMembers
{
    extension(CSharpExtensions)
    {
        /// <summary>The picture key for a profile; null while no pictures are loaded.</summary>
        public static string? GetProfilePicture(List<byte>? data, bool isBot, int avtarIndex) =>
            CSharpExtensions.GetProfilePicture(GeneralFX.instance?.Avatars ?? [], LocalVariable.isPlayWithFriends, data, isBot, avtarIndex);
    }
}
