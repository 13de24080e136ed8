using Ludo.Rules;
using Xunit;

namespace Ludo.Tests.Rules;

public class TurnAndDieTests
{
    [Theory]
    // all in the yard at the start, the rolls the die would give, rolls made, whether the last was a forfeited six
    [InlineData(false, new[] { 3, 6 }, 1, false)]           // one roll
    [InlineData(false, new[] { 6, 2, 5 }, 2, false)]        // a six earns one more
    [InlineData(false, new[] { 6, 6, 2, 5 }, 3, false)]
    [InlineData(false, new[] { 6, 6, 6, 4 }, 3, true)]      // the third six is forfeited and ends the turn
    [InlineData(true, new[] { 1, 2, 3, 6 }, 3, false)]      // three rolls to throw a six
    public void A_turn_has_the_rolls_the_rules_allow(bool allInYard, int[] dice, int made, bool forfeited)
    {
        var turn = TurnState.Begin(allInYard);
        int rolls = 0;
        bool lastForfeited = false;
        while (turn.HasRollLeft(rolls))
        {
            int roll = dice[rolls++];
            if (roll == Die.Six) turn = turn.AfterSix();
            lastForfeited = roll == Die.Six && turn.ThirdSix;
        }
        Assert.Equal(made, rolls);
        Assert.Equal(forfeited, lastForfeited);
        Assert.False(turn.HasRollLeft(TurnState.RollsAfterLeavingFullYard));
    }

    [Theory]
    // bytes drawn in order (the last one is kept), value
    [InlineData(new byte[] { 0 }, 1)]
    [InlineData(new byte[] { 251 }, 6)]                 // 251 % 6 + 1: the last byte kept
    [InlineData(new byte[] { 252, 255, 10 }, 5)]        // bytes above 251 are drawn again
    public void The_die_reads_fair_bytes_only(byte[] bytes, int value)
    {
        var source = new Ludo.Platform.ScriptedRandomBytes(bytes);
        Assert.Equal(value, Die.Draw(new DieBytesForRules(source)));
        Assert.Equal(0, source.Remaining);
    }

    [Theory]
    // all in the yard, the uniform draw (none when not all in the yard), forced
    [InlineData(true, 0.76f, true)]
    [InlineData(true, 0.75f, false)]                    // above a quarter's edge only
    [InlineData(false, float.NaN, false)]               // not drawn at all
    public void The_forced_six_is_drawn_first_and_only_from_a_full_yard(bool allInYard, float draw, bool forced)
    {
        var uniform = new Ludo.Platform.ScriptedUniformRandom(float.IsNaN(draw) ? null : new[] { draw });
        // A forced six reads no byte; any other roll reads one.
        var bytes = forced ? RulesSources.Dice() : RulesSources.Dice(2);
        int value = Die.Roll(allInYard, new UniformForRules(uniform), bytes, out bool wasForced);
        Assert.Equal(forced, wasForced);
        Assert.Equal(forced ? 6 : 2, value);
        Assert.Equal(0, uniform.RemainingValues);
    }
}
