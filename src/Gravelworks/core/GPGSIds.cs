namespace Gravelworks.Core;

/// <summary>Identifiers of the leaderboards and achievements kept by the games service.</summary>
public static class GPGSIds
{
    public const string leaderboard_most_coins = "gravelworks.leaderboard.most_coins";
    public const string leaderboard_levels_unlocked = "gravelworks.leaderboard.levels_unlocked";
    public const string achievement_win_5_games = "gravelworks.achievement.win_5_games";
    public const string achievement_level_1_unlocked = "gravelworks.achievement.level_1_unlocked";
}
