/*
 * Tags a daily task's mode, both unless set; values aren't combinable flags.
 */
namespace QuillonFamilyGames;

public enum GameMode
{
    multiplayer = 0,
    singleplayer = 1,
    both = 2,
}
