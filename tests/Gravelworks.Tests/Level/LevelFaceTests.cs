using System.Text.RegularExpressions;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

/// <summary>
/// What tells a player where they are: every level's sign at the start and its goal card give the
/// same number (its place in the build list), the same name as the end panel, and the same one-line
/// goal; a goal line names no key, since the sign in the world cannot follow the device in use.
/// </summary>
public sealed partial class LevelFaceTests : LevelWorld
{
    [GeneratedRegex(@"^LEVEL (\d+)  (.+)$")]
    private static partial Regex SignLine();

    [Theory]
    [MemberData(nameof(KeyWordingTests.Levels), MemberType = typeof(KeyWordingTests))]
    public void The_sign_and_the_card_give_the_same_number_name_and_goal(string level)
    {
        StartLevel(level);
        var number = Scenes.ActiveScene.BuildIndex;
        var title = MenuManager.Instance!.LevelTitle;
        var name = title.StartsWith($"Level {number}: ", StringComparison.Ordinal) ? title[$"Level {number}: ".Length..] : null;
        Assert.True(name is { Length: > 0 }, $"{level}: the end panel's title \"{title}\" does not read \"Level {number}: <name>\"");

        var sign = FindAny("StartSign");
        var signTexts = sign.GetComponentsInChildren<TextRenderer>(includeInactive: true).ToDictionary(t => t.SceneObject.Name, t => t.text);
        Assert.True(signTexts.TryGetValue("Label", out var signLine) && SignLine().Match(signLine) is { Success: true } m
            && m.Groups[1].Value == $"{number}" && m.Groups[2].Value == name.ToUpperInvariant(),
            $"{level}: the sign reads \"{signLine}\", not \"LEVEL {number}  {name.ToUpperInvariant()}\"");

        // The goal card: the one card with a title and a goal line.
        var cards = Scenes.ActiveScene.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<TextLabel>(includeInactive: true))
            .Where(l => l.SceneObject.Name == "Goal" && l.Transform.Parent?.Find("Title")?.SceneObject.GetComponent<TextLabel>() is not null)
            .ToList();
        Assert.True(cards.Count == 1, $"{level}: {cards.Count} cards with a Title and a Goal line, not one");
        var goal = cards[0].text;
        Assert.Equal(title, cards[0].Transform.Parent!.Find("Title")!.SceneObject.GetComponent<TextLabel>()!.text);

        Assert.True(goal.Length > 0 && !goal.Contains('\n') && !goal.Contains('{'), $"{level}: the card's goal \"{goal}\" is not one line without keys");
        Assert.True(signTexts.TryGetValue("GoalLine", out var signGoal) && signGoal == goal,
            $"{level}: the sign's goal line \"{signGoal}\" is not the card's \"{goal}\"");
    }
}
