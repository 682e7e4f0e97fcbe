/*
 * Covers how a notion turns the stored count of correct drops into its shown state, and how a
 * practice manager fills its level list for one chosen form or colour. The notion tests raise or
 * clear the counters in the current kid's state and then call CheckIfAcquired, because the shown
 * state changes only at that refresh. The practice tests call one of the SetPracticeLevels methods
 * and read the outcome from GetPracticeLevels. Since the drawn entries vary from call to call, two
 * of them repeat the call many times and check rules that must hold in each draw. Tests that use
 * components open a HeadlessHost before Notion or Manager adds one.
 */
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Game;
using Wobbleport.Tests.Accounts;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Game;

public class NotionAndPracticeTests
{
    static ShapeAndColorNotion Notion() => new SceneObject("Notion").AddComponent<ShapeAndColorNotion>();

    [Fact]
    public void Fifth_correct_drop_of_a_form_makes_it_acquired_at_the_next_refresh()
    {
        // The host is declared last and so is disposed first, while the temporary data folder is
        // still there.
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        var star = Notion();
        star.SetNotion(ShapeType.Star);
        star.NotionSettings(null, nameof(ShapeType.Star));
        Assert.Equal("star", star.TitleTextId);
        Assert.Equal("notAcquired", star.AcquisitionTextId);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), star.AcquisitionTint);

        var state = AccountManager.Instance.CurrentKid!.state;
        // Four drops stay one short of the five that count as acquired, so the refresh gives the
        // state between the two ends.
        for (int i = 0; i < 4; i++) state.IncrementShapeMastery(ShapeType.Star);
        star.CheckIfAcquired();
        Assert.Equal("ongoing", star.AcquisitionTextId);
        Assert.Equal(NotionAcquisition.InProgress, star.Acquisition);

        state.IncrementShapeMastery(ShapeType.Star);
        Assert.Equal("ongoing", star.AcquisitionTextId); // shown state changes at the refresh
        star.CheckIfAcquired();
        Assert.Equal("acquired", star.AcquisitionTextId);
        Assert.Equal(GUIColorHelper.acquiredGreen, star.AcquisitionTint);

        // An acquired notion does not stay acquired by itself: with the stored counts cleared, the
        // next refresh takes it back to the start.
        state.ClearAllModeStateData();
        star.CheckIfAcquired();
        Assert.Equal("notAcquired", star.AcquisitionTextId);
    }

    [Fact]
    public void Colour_drops_never_change_a_form_and_half_circle_is_titled_in_lower_case()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        var state = AccountManager.Instance.CurrentKid!.state;
        // Six red drops pass the requirement of five, so red must read as acquired below, while
        // the half circle, whose own count is still zero, must not.
        for (int i = 0; i < 6; i++) state.IncrementColorMastery(ShapeColor.Red);

        var half = Notion();
        // The argument's type selects the overload and with it the practice mode: a ShapeType
        // gives Shape, a ShapeColor gives Color.
        half.SetNotion(ShapeType.Half_Circle);
        half.NotionSettings(null, nameof(ShapeType.Half_Circle));
        Assert.Equal("half_circle", half.TitleTextId);
        Assert.Equal(PracticeMode.Shape, half.associatedPracticeMode);
        Assert.Equal("notAcquired", half.AcquisitionTextId);

        var red = Notion();
        red.SetNotion(ShapeColor.Red);
        red.NotionSettings(null, nameof(ShapeColor.Red));
        Assert.Equal(PracticeMode.Color, red.associatedPracticeMode);
        Assert.Equal("acquired", red.AcquisitionTextId);
    }

    /// <summary>
    /// The rows sit on both sides of each border: 0 and below is not acquired, 1 to 4 is in
    /// progress, 5 and above is acquired.
    /// </summary>
    [Theory]
    [InlineData(0, NotionAcquisition.NotAcquired)]
    [InlineData(-3, NotionAcquisition.NotAcquired)]
    [InlineData(1, NotionAcquisition.InProgress)]
    [InlineData(4, NotionAcquisition.InProgress)]
    [InlineData(5, NotionAcquisition.Acquired)]
    [InlineData(40, NotionAcquisition.Acquired)]
    public void Acquisition_thresholds(int count, NotionAcquisition expected)
        => Assert.Equal(expected, NotionMastery.StateOf(count, GameLogicConstants.ShapeMasteryRequirement));

    // ---- practice levels

    static PracticeModeManager Manager(int levels = 5)
    {
        var manager = new SceneObject("Practice").AddComponent<PracticeModeManager>();
        // Names run from P0, and only index 3 gets a colour machine, so a test can tell later
        // whether filling the shape lists left the authored settings alone. With fewer than four
        // levels there is no machine.
        for (int i = 0; i < levels; i++)
            manager.practiceLevelList.levelList.Add(new LevelData { levelName = $"P{i}", hasColorMachine = i == 3, randomShapesAmount = 2 });
        return manager;
    }

    /// <summary>
    /// The order counts, since these arrays are compared with the entries' colours as sequences.
    /// </summary>
    static readonly ShapeColor[] Six = { ShapeColor.Blue, ShapeColor.Red, ShapeColor.Yellow, ShapeColor.Green, ShapeColor.Orange, ShapeColor.Purple };
    static readonly ShapeColor[] W = { ShapeColor.Brown, ShapeColor.White, ShapeColor.Pink };

    [Fact]
    public void Shape_practice_of_circle_has_only_circle_holes_and_no_circle_distractor()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        // One manager serves all fifty rounds, so entries left from the round before would show at
        // once: in round two the first level would hold two real entries instead of one.
        for (int run = 0; run < 50; run++)
        {
            manager.SetPracticeLevelsForShape(ShapeType.Circle);
            var levels = manager.GetPracticeLevels().levelList;
            // Real entries and distractors per level are 1+0, 2+0, 2+1, 2+2 and 3+2, which makes
            // 15 over the five levels.
            Assert.Equal(new[] { 1, 2, 2, 2, 3 }, levels.Select(l => l.shapeList.Count(s => !s.fakeShape)));
            Assert.Equal(new[] { 0, 0, 1, 2, 2 }, levels.Select(l => l.shapeList.Count(s => s.fakeShape)));
            foreach (var (level, index) in levels.Select((l, i) => (l, i)))
            {
                foreach (var entry in level.shapeList)
                {
                    Assert.False(entry.randomShape || entry.movingShape || entry.explodingShape || entry.justTheHole);
                    if (entry.fakeShape)
                    {
                        Assert.NotEqual(ShapeType.Circle, entry.shape);
                        // Distractors of the last level take nine colours, the six followed by the
                        // three in W; earlier levels keep to the six.
                        Assert.Equal(index == 4 ? Six.Concat(W) : Six, entry.colors);
                        continue;
                    }
                    Assert.Equal(ShapeType.Circle, entry.shape);
                    Assert.DoesNotContain(ShapeColor.Grey, entry.colors);
                    Assert.DoesNotContain(ShapeColor.Black, entry.colors);
                    if (index < 4) Assert.Empty(entry.colors.Intersect(W));
                }
            }
            Assert.Equal(Six, levels[0].shapeList[0].colors);
            Assert.Equal(new[] { ShapeColor.Blue, ShapeColor.Red, ShapeColor.Yellow }, levels[1].shapeList[0].colors);
            // The last level's third entry has exactly the W colours, which is why the loop above
            // rules them out for real entries only below index 4.
            Assert.Equal(W, levels[4].shapeList[2].colors);
        }
        // Authored settings stay.
        Assert.True(manager.practiceLevelList.levelList[3].hasColorMachine);
        Assert.Equal("P2", manager.practiceLevelList.levelList[2].levelName);
    }

    [Fact]
    public void Colour_practice_of_red_has_only_red_holes_and_no_red_distractor()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        // Gathered over all rounds: 200 rounds give 2000 real entries and 1000 distractors, plenty
        // for each form and each other colour to turn up.
        var forms = new HashSet<ShapeType>();
        var others = new HashSet<ShapeColor>();
        for (int run = 0; run < 200; run++)
        {
            manager.SetPracticeLevelsForColor(ShapeColor.Red);
            var levels = manager.GetPracticeLevels().levelList;
            Assert.Equal(new[] { 1, 2, 2, 2, 3 }, levels.Select(l => l.shapeList.Count(s => !s.fakeShape)));
            Assert.Equal(new[] { 0, 0, 1, 2, 2 }, levels.Select(l => l.shapeList.Count(s => s.fakeShape)));
            foreach (var entry in levels.SelectMany(l => l.shapeList))
            {
                // Single fails on no colour or several, and hands back the one it finds.
                var colour = Assert.Single(entry.colors);
                if (entry.fakeShape) { Assert.NotEqual(ShapeColor.Red, colour); others.Add(colour); }
                else { Assert.Equal(ShapeColor.Red, colour); forms.Add(entry.shape); }
            }
        }
        Assert.Equal(11, forms.Count);
        // Ten is the eleven colours without red.
        Assert.Equal(10, others.Count);
    }

    [Fact]
    public void Shape_practice_after_colour_practice_leaves_no_colour_entries()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        // Colour entries hold exactly one colour and shape entries hold more, so a count of one
        // after the second call would be a leftover of the first.
        manager.SetPracticeLevelsForColor(ShapeColor.Grey);
        manager.SetPracticeLevelsForShape(ShapeType.Star);
        var entries = manager.GetPracticeLevels().levelList.SelectMany(l => l.shapeList).ToList();
        Assert.Equal(10 + 5, entries.Count);
        Assert.DoesNotContain(entries, e => e.colors.Count == 1);
        manager.ClearPracticeLevelList();
        Assert.All(manager.GetPracticeLevels().levelList, l => Assert.Empty(l.shapeList));
    }

    [Fact]
    public void Practice_list_authored_short_is_completed_with_a_warning()
    {
        using var host = new HeadlessHost();
        // Only two of the five levels are authored. The missing three are added during the call
        // and filled like the others, so the fifth ends with three real entries and two
        // distractors.
        var manager = Manager(levels: 2);
        manager.SetPracticeLevelsForShape(ShapeType.Heart);
        Assert.Equal(5, manager.GetPracticeLevels().levelList.Count);
        Assert.Equal(5, manager.GetPracticeLevels().levelList[4].shapeList.Count);
        Assert.True(Log.Contains("practice list holds 2 levels", LogLevel.Warning));
    }
}
