/*
 * Tells subscribers that a goal was finished, once its unlocks have been applied.
 */
namespace Tillvale.Logic.Achievement.Messages;

public struct AchievementFinishedMessage
{
    public Achievement Achievement;
}
