/*
 * Three states of a task, where an unassigned field reads as InComplete (0).
 */
namespace QuillonFamilyGames;

public enum TaskSate
{
    InComplete = 0,
    Complete = 1,
    Collected = 2,
}
