namespace Velmora;

/// <summary>
/// The race bonuses switched on before a race (by the offer panel). The player's <see cref="BonusBehaviour"/>
/// copies them when the race starts, so a change during a race waits for the next one.
/// </summary>
public sealed class BonusManager : VLBehaviour
{
    /// <summary>The race-bonus kinds; <see cref="Count"/> sizes the flag array.</summary>
    public enum Bonus
    {
        None = 0,
        Gun = 1,
        Vehicle = 2,
        Indestructible = 3,
        Speed = 4,
        Canon = 5,
        Count = 6,
    }

    private readonly bool[] _bonusList = new bool[(int)Bonus.Count];

    public void SetBonus(Bonus bonus) => _bonusList[(int)bonus] = true;

    public bool GetBonus(Bonus bonus) => _bonusList[(int)bonus];

    public void ResetBonuses() => Array.Clear(_bonusList);

    /// <summary>
    /// Whether a real bonus is on. <paramref name="prevBonus"/> receives the lowest kind that is on and
    /// <paramref name="prevBonus2"/> the second lowest; the caller sets both to 0 beforehand, and a third is not reported.
    /// </summary>
    public bool HasBonus(ref int prevBonus, ref int prevBonus2)
    {
        for (var kind = (int)Bonus.None; kind < (int)Bonus.Count; kind++)
        {
            if (!_bonusList[kind])
            {
                continue;
            }
            if (prevBonus != 0)
            {
                prevBonus2 = kind;
                return true;
            }
            prevBonus = kind;
        }
        return prevBonus != 0;
    }
}
