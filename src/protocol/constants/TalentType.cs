/// <summary>Talent kinds (talentTable.talentType). Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class TalentType
{
    public static readonly int passiveTalent = 1;
    public static readonly int kungFuTalent = 2;

    public static readonly int[] list = { passiveTalent, kungFuTalent };
}
