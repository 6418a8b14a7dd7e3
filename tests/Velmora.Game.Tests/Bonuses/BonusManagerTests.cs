/*
 * Checks how BonusManager reports the bonuses that are switched on: HasBonus hands back up to two
 * kinds through its ref arguments, which start at 0 here.
 */
namespace Velmora.GameTests.Bonuses;

public class BonusManagerTests
{
    /// <summary>
    /// The order of switching on does not matter, as 5 then 1 gives 1 and 5. Kind 0 never counts,
    /// and a third kind is left out.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, 0, 0)]
    [InlineData(new[] { 0 }, false, 0, 0)]
    [InlineData(new[] { 4 }, true, 4, 0)]
    [InlineData(new[] { 5, 1 }, true, 1, 5)]
    [InlineData(new[] { 0, 2, 3, 5 }, true, 2, 3)]
    public void HasBonus_reports_the_two_lowest_kinds_that_are_on(int[] on, bool expected, int first, int second)
    {
        TestGame.Create();
        var manager = VLBehaviour.GAME.bonusManager;
        foreach (var kind in on)
        {
            manager.SetBonus((BonusManager.Bonus)kind);
        }

        int prev = 0, prev2 = 0;
        Assert.Equal(expected, manager.HasBonus(ref prev, ref prev2));
        Assert.Equal((first, second), (prev, prev2));

        manager.ResetBonuses();
        prev = prev2 = 0;
        Assert.False(manager.HasBonus(ref prev, ref prev2));
        Assert.False(manager.GetBonus(BonusManager.Bonus.Speed));
    }
}
